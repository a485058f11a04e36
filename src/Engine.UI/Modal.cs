using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Makes its object's subtree the only part of the interface that takes input while it is shown: it dims the whole
/// screen under the subtree, catches the pointer everywhere below it, and keeps the focus from anything drawn before it.
/// The topmost modal shown wins; what is drawn after it (a list it opens, a popup above it) stays reachable.
/// </summary>
public class Modal : Graphic
{
    [SceneField] private Focusable? m_FirstFocus;

    public Modal()
    {
        m_Color = new Color(0.01f, 0.02f, 0.06f, 0.55f);
    }

    /// <summary>Where the focus goes when the modal appears or finds the focus below it; null: its first focusable widget.</summary>
    public Focusable? FirstFocus
    {
        get => m_FirstFocus;
        set => m_FirstFocus = value;
    }

    /// <summary>The dim over the screen: the graphic's colour.</summary>
    public Color DimColor
    {
        get => m_Color;
        set => m_Color = value;
    }

    public override void Populate(RenderList list, Rect rect, Rect clip)
    {
        var color = DrawColor;
        if (color.A > 0)
        {
            list.FillRect(ScreenRect, color, RenderList.NoClip, SceneObject);
        }
    }

    /// <summary>The whole screen: nothing below is reachable around it.</summary>
    public override bool IsHit(Vector2 screenPoint, Rect rect) => true;

    private static Rect ScreenRect => new(0, 0, Screen.Width, Screen.Height);
}
