using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps its object on the part of the screen that notches, rounded corners and system bars leave clear
/// (<see cref="Screen.SafeArea"/>): the anchors are set to the safe area as seen in the parent's rectangle, which
/// should cover the screen (a root canvas, or a child stretched over it). On the desktop the whole window is safe.
/// Backgrounds stay outside it, what must be readable and reachable goes inside.
/// </summary>
public class SafeArea : Component, ILayoutSelfController
{
    public void SetLayoutHorizontal() => Apply();

    public void SetLayoutVertical()
    {
    }

    private void Apply()
    {
        if (SceneObject.UIRect is not { Parent: UIRect parent } rect)
        {
            return;
        }

        var area = parent.WorldRect;
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        var safe = Screen.SafeArea;
        rect.AnchorMin = Vector2.Clamp((safe.Min - area.Min) / area.Size, Vector2.Zero, Vector2.One);
        rect.AnchorMax = Vector2.Clamp((safe.Min + safe.Size - area.Min) / area.Size, Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnEnable() => LayoutPass.Register(this);

    protected override void OnDisable() => LayoutPass.Unregister(this);
}
