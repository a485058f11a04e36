/*
 * Builds small trees of scene objects for the overlay's controls. Rect makes a child with a UI
 * rectangle, Place or Inset sets its anchors and size, and the remaining methods add components
 * and return the one a caller goes on to configure. Button, Toggle and Field combine these steps:
 * a placed box with an image that takes the pointer, and inset children that let it through. The
 * class keeps no state, so whatever is built belongs to the parent passed in.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Diagnostics;

/// <summary>Builds the overlay's widgets from the engine's UI toolkit, placed in pixels from their parent's top-left corner.</summary>
internal static class Widgets
{
    public const int FontSize = 13;

    /// <summary>
    /// The child has no deliberate position or size yet, so callers pass it on to Place or Inset.
    /// </summary>
    public static SceneObject Rect(string name, Transform parent)
    {
        var child = new SceneObject(name, rect: true);
        child.Transform.SetParent(parent, worldPositionStays: false);
        return child;
    }

    /// <summary>A fixed rectangle whose top-left corner sits at (left, top) below the parent's top-left corner.</summary>
    public static SceneObject Place(SceneObject child, float left, float top, float width, float height)
    {
        // Needs an object created with a UI rectangle, as Rect does.
        var rect = child.UIRect!;
        // Both anchors share one point, so the size below is absolute and does not follow the
        // parent.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        // The UI's y axis points up, so a distance down is negated: top 30 becomes y -30.
        rect.AnchoredPosition = new Vector2(left, -top);
        rect.SizeDelta = new Vector2(width, height);
        return child;
    }

    /// <summary>A rectangle that follows the parent's size, inset by the given margins.</summary>
    public static SceneObject Inset(SceneObject child, float left, float top, float right, float bottom)
    {
        var rect = child.UIRect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(left, bottom);
        // With the anchors on opposite corners this is added to the parent's size: Label's margins
        // of 4 and 4 give -8, so a parent 100 wide leaves 92.
        rect.SizeDelta = new Vector2(-left - right, -top - bottom);
        return child;
    }

    public static Image Image(SceneObject target, Color color, bool raycast = false)
    {
        var image = target.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(Transform parent, string value, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Inset(Rect("Label", parent), 4, 0, 4, 0).AddComponent<Text>();
        text.Value = value;
        text.FontSize = FontSize;
        text.Color = Palette.Text;
        text.Alignment = alignment;
        text.Wrap = false;
        // Lets a click reach the image of the button or field beneath the text.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A one-line text drawn from its own character buffer, for labels whose figures change.</summary>
    public static TextPanel Figure(Transform parent)
    {
        var panel = Inset(Rect("Figure", parent), 2, 0, 2, 0).AddComponent<TextPanel>();
        panel.FontSize = FontSize;
        // Also guarantees one visible line: in a box 20 high, the panel's padding of 4 leaves 12,
        // and a taller line would otherwise count as zero.
        panel.Middle = true;
        panel.RaycastTarget = false;
        return panel;
    }

    public static Button Button(Transform parent, string name, float left, float top, float width, float height, string label, Action onClick)
    {
        var target = Place(Rect(name, parent), left, top, width, height);
        var button = target.AddComponent<Button>();
        // Sits on the button's own object, so it is both the clickable area and the graphic the
        // button controls.
        button.TargetGraphic = Image(target, Palette.Button, raycast: true);
        Label(target.Transform, label);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a button-like box that shows a lit face while on, under a label drawn from a buffer.</summary>
    public static (Toggle Toggle, TextPanel Label) Toggle(Transform parent, string name, float left, float top, float width, float height, bool isOn,
        Action<bool> changed)
    {
        var target = Place(Rect(name, parent), left, top, width, height);
        var toggle = target.AddComponent<Toggle>();
        toggle.TargetGraphic = Image(target, Palette.Button, raycast: true);
        // Made before the label so that it comes earlier among the box's children, and without
        // raycast so that the box behind it takes the click.
        toggle.Graphic = Image(Inset(Rect("On", target.Transform), 0, 0, 0, 0), Palette.ButtonSelected);
        // Set silently and before the listener is added, so building the toggle does not call the
        // callback.
        toggle.SetIsOnWithoutNotify(isOn);
        // Starts without lines; the caller writes the caption into the returned panel's buffer.
        var label = Figure(target.Transform);
        toggle.OnValueChanged.AddListener(value => changed(value));
        return (toggle, label);
    }

    public static TextBox Field(Transform parent, string name, float left, float top, float width, float height, string placeholder)
    {
        var target = Place(Rect(name, parent), left, top, width, height);
        Image(target, Palette.Bar, raycast: true);
        var input = target.AddComponent<TextBox>();
        var hint = Label(target.Transform, placeholder, TextAnchor.MiddleLeft);
        hint.Color = Palette.Dim;
        input.Placeholder = hint;
        // Has the same inset and alignment as the hint, so typed text starts exactly where the
        // placeholder did.
        input.TextComponent = Label(target.Transform, "", TextAnchor.MiddleLeft);
        return input;
    }
}
