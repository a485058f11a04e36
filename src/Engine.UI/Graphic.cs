using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Base of everything a canvas draws: a colour, a rectangle and whether the pointer can hit it.</summary>
public abstract class Graphic : Component
{
    [SceneField] protected Color m_Color = Color.White;
    [SceneField] protected bool m_RaycastTarget = true;
    private int m_DrawStamp;

    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Whether the pointer hits it; off for decoration so the pointer reaches what lies below.</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>A multiplier over <see cref="Color"/> that widgets set for their highlight and pressed states.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The product of the canvas groups' alphas above, as of the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Whether the last pass over the canvases drew it (its objects active, under an enabled canvas, not faded out).</summary>
    public bool IsDrawn => m_DrawStamp == CanvasDrawOrder.Stamp && GroupAlpha > 0;

    /// <summary>Its place in the last drawing order; meaningful only while <see cref="IsDrawn"/>.</summary>
    internal int DrawIndex { get; private set; }

    internal void MarkDrawn(int stamp, int index)
    {
        m_DrawStamp = stamp;
        DrawIndex = index;
    }

    /// <summary>The colour drawn: the colour, tinted, faded by the canvas groups above.</summary>
    public Color DrawColor => Fade(m_Color * Tint);

    /// <summary>Applies the canvas groups' alpha to a colour this graphic draws.</summary>
    protected Color Fade(Color color) => GroupAlpha >= 1 ? color : color with { A = color.A * GroupAlpha };

    public UIRect UIRect => SceneObject.UIRect
        ?? throw new InvalidOperationException($"{Name} draws UI and needs a UIRect (create it with rect: true).");

    /// <summary>The nearest canvas above (or on) this object; null when the graphic is not under a canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Adds what this graphic draws; <paramref name="rect"/> is its rectangle on the screen.</summary>
    public abstract void Populate(RenderList list, Rect rect, Rect clip);

    /// <summary>Whether a screen point hits the graphic; the rectangle by default.</summary>
    public virtual bool IsHit(Vector2 screenPoint, Rect rect) => rect.Contains(screenPoint);
}
