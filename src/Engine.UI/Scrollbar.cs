using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A handle sliding in a track: the value is the handle's position (0..1, rounded to the steps when there are two or
/// more), the size its share of the track. Pressing the track moves the handle there; dragging the handle moves it
/// with the pointer.
/// </summary>
public class Scrollbar : DirectionalValueControl
{
    [SceneField] private float m_Size = 0.2f;
    [SceneField] private int m_NumberOfSteps;

    private Vector2 m_DragOffset;

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => m_Size;
        set
        {
            m_Size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = Math.Max(0, value);
            ReapplyValue();
        }
    }

    protected override float MoveStep => m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;

    private Rect Track => (HandleRect?.Parent as UIRect ?? UIRect).WorldRect;

    protected override void OnEnable()
    {
        // Clamped before the base draws the handle with it.
        m_Size = Math.Clamp(m_Size, 0, 1);
        base.OnEnable();
    }

    /// <summary>On the handle: keep the grip point under the pointer. On the track: centre the handle on the pointer.</summary>
    protected override void Grip(Vector2 screenPoint)
    {
        var handle = HandleRect?.WorldRect;
        m_DragOffset = handle is { } h && h.Contains(screenPoint) ? screenPoint - h.Center : Vector2.Zero;
    }

    protected override void SetFromPointer(Vector2 screenPoint)
    {
        var track = Track;
        var point = screenPoint - m_DragOffset;
        var length = IsHorizontal ? track.Width : track.Height;
        var free = length * (1 - m_Size);
        if (free <= 0)
        {
            return;
        }

        var handleStart = (IsHorizontal ? point.X - track.X : point.Y - track.Y) - length * m_Size / 2;
        var t = Math.Clamp(handleStart / free, 0, 1);
        Value = IsReversed ? 1 - t : t;
    }

    protected override float Constrain(float value)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        return m_NumberOfSteps > 1 ? MathF.Round(value * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1) : value;
    }

    protected override void UpdateVisuals()
    {
        var handle = HandleRect;
        if (handle == null || handle.IsDestroyed)
        {
            return;
        }

        var start = Value * (1 - m_Size);
        if (IsReversed)
        {
            start = 1 - m_Size - start;
        }

        SpanAlongAxis(handle, start, start + m_Size);
    }
}
