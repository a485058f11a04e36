/*
 * Loads the packaged gallery scene into a fresh engine context at several screen sizes and checks
 * the rectangles that result. After two frames it requires a log without warnings or errors, then
 * checks from the outside in: blocks against the safe area and each other, widgets against their
 * panel, texts against their own rectangle. The comparisons between rectangles go through Inside
 * and Overlap, which share a half-pixel tolerance.
 */
using Engine;
using Engine.Scenes;
using Engine.UI;
using TestSupport;

namespace EndToEnd.Tests.Gallery;

/// <summary>The shipped UI gallery laid out headless at the window sizes it must stay legible at.</summary>
public sealed class GalleryLayoutTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine context is already entered when the
    /// sink is set.
    /// </summary>
    public GalleryLayoutTests() => Log.SetSinks(m_Log);

    public void Dispose() => m_Engine.Dispose();

    [Theory]
    [InlineData(800, 600, 0, 0)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(720, 1280, 0, 0)]
    [InlineData(720, 1280, 88, 68)]
    public void EveryWidgetAndTextHasItsOwnRoomOnScreen(int width, int height, int notch, int homeBar)
    {
        (Screen.Width, Screen.Height) = (width, height);
        // Only the last case has insets: there 1280 - 88 - 68 leaves 1124 pixels of height.
        Screen.SafeAreaInsets = new RectOffset(0, 0, notch, homeBar);
        _ = typeof(Shell.Gallery.GalleryStatus);
        var path = Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "UIGallery.json");
        SceneManager.LoadScene(SceneDocument.Parse(File.ReadAllText(path), "UIGallery.json")!);
        EngineFrames.RunFrames(2);

        Assert.DoesNotContain(m_Log.Lines, l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
        var screen = Screen.SafeArea;
        var safe = SceneObject.Find("Canvas")!.Transform.Find("Safe Area")!;
        // Body is left out because its own children are in the list, and a container would overlap
        // whatever it holds.
        var blocks = safe.Children.Concat(safe.Find("Body")!.Children).Where(b => b.SceneObject.Name != "Body").Select(b => (b.SceneObject.Name, ((UIRect)b).WorldRect)).ToArray();
        foreach (var (name, rect) in blocks)
        {
            Assert.True(Inside(screen, rect), $"{name} {rect} leaves the {width}x{height} screen");
            // A block is kept from meeting itself by its name, so a pair is compared only if the
            // names differ.
            foreach (var (other, otherRect) in blocks.Where(b => b.Name != name))
            {
                Assert.False(Overlap(rect, otherRect), $"{name} {rect} overlaps {other} {otherRect}");
            }
        }

        foreach (var panel in safe.Find("Body")!.Children)
        {
            var area = ((UIRect)panel).WorldRect;
            foreach (var widget in panel.SceneObject.GetComponentsInChildren<Focusable>().Where(w => !IsScrolled(w.Transform)))
            {
                Assert.True(Inside(area, widget.SceneObject.UIRect!.WorldRect), $"{widget.Name} leaves {panel.SceneObject.Name}");
            }
        }

        foreach (var text in safe.SceneObject.GetComponentsInChildren<Text>())
        {
            var rect = text.UIRect.Rect;
            var widest = text.Lines.Max(line => line.Width);
            Assert.True(widest <= rect.Width + 0.5f && text.PreferredHeight <= rect.Height + 0.5f,
                $"'{text.Value}' needs {widest}x{text.PreferredHeight} and has {rect.Width}x{rect.Height} at {width}x{height}");
        }
    }

    /// <summary>Inside a scroll view's content, which its viewport clips.</summary>
    private static bool IsScrolled(Transform transform)
    {
        // Starts at the parent, so a ClipRect on the widget itself does not exempt it.
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ClipRect>() != null)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Edges may touch or cross by half a pixel: with a ending at 100.5 and b starting at 100, 100
    /// &lt; 100 is false, so no overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
