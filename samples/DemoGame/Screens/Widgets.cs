using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Localization;

namespace DemoGame.Screens;

/// <summary>
/// The game's look, built from the engine's widgets in code: translucent navy panels with a blue rim, blue buttons,
/// white text. Positions are canvas pixels from the parent's centre (a 1280x720 reference canvas).
/// </summary>
public static class Widgets
{
    /// <summary>
    /// Used by Panel when no colour is passed, as TextColor is by Label and ButtonColor by Button.
    /// </summary>
    public static readonly Color PanelColor = new(0.05f, 0.08f, 0.17f);
    public static readonly Color RimColor = new(0.35f, 0.62f, 1f, 0.75f);
    public static readonly Color ButtonColor = new(0.17f, 0.4f, 0.85f);
    public static readonly Color QuietButtonColor = new(0.22f, 0.26f, 0.38f);
    public static readonly Color TextColor = new(0.95f, 0.97f, 1f);
    public static readonly Color DimTextColor = new(0.68f, 0.75f, 0.88f);
    public static readonly Color GoldColor = new(1f, 0.84f, 0.3f);

    /// <summary>A screen-space canvas of its own that fits the reference resolution on the screen, and a raycaster for its buttons.</summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        var canvas = new SceneObject(name, rect: true);
        canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = canvas.AddComponent<CanvasScale>();
        // The whole 1280x720 layout stays on screen, an upright one too.
        scaler.UiScaleMode = ScaleMode.FitReference;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvas.AddComponent<PointerTargets>();
        canvas.UIRect!.Stretch();
        return canvas;
    }

    /// <summary>A child rectangle of <paramref name="size"/> at <paramref name="position"/> from the point <paramref name="anchor"/> of the parent.</summary>
    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var child = new SceneObject(name, rect: true);
        child.Transform.SetParent(parent, worldPositionStays: false);
        var rect = child.UIRect!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static UIRect Rect(Transform parent, string name, Vector2 position, Vector2 size) => Rect(parent, name, new Vector2(0.5f, 0.5f), position, size);

    /// <summary>A rectangle over the whole parent.</summary>
    public static UIRect Fill(Transform parent, string name)
    {
        var child = new SceneObject(name, rect: true);
        child.Transform.SetParent(parent, worldPositionStays: false);
        child.UIRect!.Stretch();
        return child.UIRect;
    }

    public static Image Panel(UIRect rect, Color? colour = null, bool rim = true)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = colour ?? PanelColor;
        if (rim)
        {
            image.OutlineWidth = 2;
            image.OutlineColor = RimColor;
        }

        return image;
    }

    /// <summary>
    /// Makes a form modal: what lies under it is dimmed and takes neither clicks nor the focus while it is open.
    /// </summary>
    public static Modal Modal(UIRect form, float dim = 0.6f)
    {
        var modal = form.SceneObject.AddComponent<Modal>();
        modal.DimColor = new Color(0.01f, 0.02f, 0.06f, dim);
        return modal;
    }

    /// <summary>A backdrop picture over the whole parent, cut to the screen's shape rather than stretched to it.</summary>
    public static Image Backdrop(Transform parent, Texture? texture)
    {
        var backdrop = Fill(parent, "Backdrop").SceneObject.AddComponent<Image>();
        backdrop.Texture = texture;
        backdrop.Fit = ImageFit.Cover;
        backdrop.RaycastTarget = false;
        return backdrop;
    }

    public static Text Label(UIRect rect, string text, int size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? colour = null)
    {
        var label = rect.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = colour ?? TextColor;
        label.RaycastTarget = false;
        return label;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 position, Vector2 area, TextAnchor alignment = TextAnchor.MiddleCenter, Color? colour = null) =>
        Label(Rect(parent, name, position, area), text, size, alignment, colour);

    /// <summary>Shows the text of <paramref name="key"/> in the player's language, again whenever the language changes.</summary>
    public static Text Bind(Text text, string key)
    {
        text.SceneObject.AddComponent<TranslatedText>().SetKey(key);
        return text;
    }

    /// <summary>
    /// The action is optional: forms can leave it out and attach their listener later. The text may
    /// be empty too and be set through Caption.
    /// </summary>
    public static Button Button(Transform parent, string name, string text, Vector2 position, Vector2 size, Action? onClick = null, Color? colour = null)
    {
        var rect = Rect(parent, name, position, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = colour ?? ButtonColor;
        image.OutlineWidth = 2;
        image.OutlineColor = new Color(0.6f, 0.8f, 1f, 0.8f);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The state colours act as factors on the image's own colour: values above 1 lighten it,
        // 0.75 darkens it and white leaves it as it is.
        button.Colors.HighlightedColor = new Color(1.2f, 1.2f, 1.25f);
        button.Colors.PressedColor = new Color(0.75f, 0.75f, 0.8f);
        button.Colors.SelectedColor = Color.White;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        // The label child is made even for an empty text, because Caption looks it up. Heights
        // from 56 up get font size 26, so a 60 pixel button has 26 and a 54 pixel one has 22.
        Label(Fill(rect, "Label"), text, size.Y >= 56 ? 26 : 22);
        return button;
    }

    /// <summary>The text of a button built by <see cref="Button"/>.</summary>
    public static Text Caption(Button button) => button.GetComponentInChildren<Text>()!;

    /// <summary>A horizontal 0..1 slider with a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, float width)
    {
        var rect = Rect(parent, name, position, new Vector2(width, 28));
        var background = Fill(rect, "Background");
        background.SizeDelta = new Vector2(0, -14);
        Panel(background, new Color(0.12f, 0.16f, 0.28f), rim: false);
        var fillArea = Fill(rect, "Fill Area");
        fillArea.SizeDelta = new Vector2(0, -14);
        var fill = Fill(fillArea, "Fill");
        Panel(fill, ButtonColor, rim: false);
        var handleArea = Fill(rect, "Handle Slide Area");
        var handle = new SceneObject("Handle", rect: true);
        handle.Transform.SetParent(handleArea, worldPositionStays: false);
        var handleRect = handle.UIRect!;
        handleRect.AnchorMin = new Vector2(0, 0);
        handleRect.AnchorMax = new Vector2(0, 1);
        handleRect.SizeDelta = new Vector2(22, 0);
        var knob = Panel(handleRect, new Color(0.9f, 0.95f, 1f), rim: false);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = knob;
        return slider;
    }

    /// <summary>
    /// The options keep their order, and the index reported on a change refers to it.
    /// </summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2 position, Vector2 size)
    {
        var rect = Rect(parent, name, position, size);
        var image = Panel(rect, new Color(0.12f, 0.16f, 0.28f));
        var caption = Fill(rect, "Label");
        // Leaves 20 pixels free on either side: in a 320 pixel wide control the caption is 280
        // wide.
        caption.SizeDelta = new Vector2(-40, 0);
        var captionText = Label(caption, "", 22, TextAnchor.MiddleLeft);
        // Anchored to the middle of the right edge, so the arrow keeps its distance from that edge
        // whatever the control's width.
        Label(Rect(rect, "Arrow", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(20, 20)), "▼", 16, TextAnchor.MiddleCenter, DimTextColor);
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        // Linked before the options are added, so the control already has a text to show the
        // selected one in.
        dropdown.CaptionText = captionText;
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static Image Picture(Transform parent, string name, Texture? texture, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var image = Rect(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, size).SceneObject.AddComponent<Image>();
        image.Texture = texture;
        image.RaycastTarget = false;
        return image;
    }
}
