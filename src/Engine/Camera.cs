using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic view of the world: <see cref="OrthographicSize"/> world units from the screen's centre to its top
/// edge. Cameras draw in depth order, each clearing to its background first when it is the first one.
/// </summary>
public class Camera : Component
{
    [SceneField] private float m_OrthographicSize = 5f;
    [SceneField] private Color m_BackgroundColor = Color.FromBytes(30, 30, 36);
    [SceneField] private float m_Depth;

    internal static List<Camera> AllEnabled => EngineContext.Current.Cameras.Enabled;

    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value;
    }

    public Color BackgroundColor
    {
        get => m_BackgroundColor;
        set => m_BackgroundColor = value;
    }

    public float Depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => m_OrthographicSize > 0 ? Screen.Height / (2 * m_OrthographicSize) : 1f;

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var position = Transform.Position;
        var scale = PixelsPerUnit;
        return new Vector2((world.X - position.X) * scale + Screen.Width / 2f, (world.Y - position.Y) * scale + Screen.Height / 2f);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var position = Transform.Position;
        var scale = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width / 2f) / scale + position.X, (screen.Y - Screen.Height / 2f) / scale + position.Y, 0);
    }

    protected internal override void OnEnable() => AllEnabled.Add(this);

    protected internal override void OnDisable() => AllEnabled.Remove(this);

    /// <summary>One engine's enabled cameras.</summary>
    internal sealed class State
    {
        public readonly List<Camera> Enabled = [];
    }
}
