/*
 * Sends synthetic mouse and key events to the shared window and checks that widgets on a canvas
 * react to them. The constructor enters an engine context, attaches the window's backend and
 * builds the canvas and the input object. Events arrive some time after they are sent, so the
 * tests run frames through RunUntil until a widget shows the effect, and only then send what
 * depends on it. Positions for xdotool are window pixels, while Place takes canvas units counted
 * from the lower-left corner.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The real window driven through the X server (xdotool): clicks, typing and the wheel reach the widgets.</summary>
[Collection("Window")]
public sealed class WindowInputTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly SceneObject m_Canvas;

    public WindowInputTests(WindowFixture window)
    {
        Log.SetSinks(new MemoryLogSink());
        EngineLoop.Backend = window.Backend;
        window.Backend.InstallServices();
        m_Canvas = new SceneObject("Canvas", rect: true);
        m_Canvas.AddComponent<Canvas>();
        m_Canvas.AddComponent<PointerTargets>();
        new SceneObject("UIInput").AddComponent<UIInput>();
        // One frame with the backend attached lets the screen take the window's size before a test
        // places anything.
        EngineLoop.Step(1f / 60);
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void ClickTypeAndScrollReachTheWidgets()
    {
        // Window pixels are y-down: the button at canvas y 260..300 is at window y 60..100.
        var button = Place(new SceneObject("Button", rect: true), new Rect(20, 260, 200, 40)).AddComponent<Button>();
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Canvas y 160 to 200 in a window 360 high is also window y 160 to 200, so the pointer at
        // (100, 180) hits its middle.
        var input = Place(new SceneObject("Input", rect: true), new Rect(20, 160, 300, 40)).AddComponent<TextBox>();
        input.SceneObject.AddComponent<Image>();
        var text = new SceneObject("Text", rect: true);
        text.Transform.SetParent(input.Transform, worldPositionStays: false);
        text.UIRect!.Stretch();
        input.TextComponent = text.AddComponent<Text>();
        var scrolled = new List<Vector2>();
        Place(new SceneObject("Wheel", rect: true), new Rect(400, 20, 200, 200)).AddComponent<WheelRecorder>().Seen = scrolled;

        // Window y 80 is canvas y 360 - 80 = 280, the middle of the button.
        XDoTool.Run("mousemove", "--window", WindowId(), "100", "80");
        XDoTool.Run("mousedown", "1");
        Assert.True(RunUntil(() => button.IsPointerDown), "the press did not arrive");
        XDoTool.Run("mouseup", "1");
        Assert.True(RunUntil(() => clicks == 1), "the click did not arrive");

        // A press and release in one go is missed by the window library: hold the button over a frame or two.
        XDoTool.Run("mousemove", "--window", WindowId(), "100", "180");
        XDoTool.Run("mousedown", "1");
        Assert.True(RunUntil(() => input.IsPointerDown), "the press on the input field did not arrive");
        XDoTool.Run("mouseup", "1");
        Assert.True(RunUntil(() => input.IsFocused), "the input field did not take the focus");
        // Typed keys go to the focused box, which is why the focus is awaited first.
        XDoTool.Run("type", "--delay", "20", "hi");
        Assert.True(RunUntil(() => input.Text == "hi"), $"typed text arrived as '{input.Text}'");
        XDoTool.Run("key", "BackSpace");
        Assert.True(RunUntil(() => input.Text == "h"), $"after backspace: '{input.Text}'");
        // The box holds "h" by now, so pasting this after it must give "hello 你好"; the Chinese
        // part shows that text beyond ASCII survives the clipboard.
        Clipboard.Text = "ello 你好";
        XDoTool.Run("keydown", "ctrl");
        Assert.True(RunUntil(() => Input.IsKeyHeld(Key.LeftControl)), "control is not held");
        // Control is read as held in the frame that sees V, so it is let go only after that frame.
        XDoTool.Run("key", "v");
        Assert.True(RunUntil(() => Input.WasKeyPressed(Key.V)), "V did not arrive");
        XDoTool.Run("keyup", "ctrl");
        Assert.True(RunUntil(() => input.Text == "hello 你好"), $"after paste: '{input.Text}'");

        // Window y 240 is canvas y 120, inside the recorder's 20 to 220.
        XDoTool.Run("mousemove", "--window", WindowId(), "500", "240");
        // X reports a wheel step down as a click of button 5.
        XDoTool.Run("click", "5");
        Assert.True(RunUntil(() => scrolled.Count > 0), "the wheel did not arrive");
        Assert.True(scrolled[0].Y < 0, $"wheel down read as {scrolled[0]}");
    }

    [Fact]
    public void AClickWhosePressAndReleaseArriveBetweenTwoFramesStillClicks()
    {
        var button = Place(new SceneObject("Button", rect: true), new Rect(20, 260, 200, 40)).AddComponent<Button>();
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        XDoTool.Run("mousemove", "--window", WindowId(), "100", "80");
        // With the pointer known to be over the button, a failure below can only concern the press
        // and release.
        Assert.True(RunUntil(() => button.IsPointerInside), "the pointer did not arrive");

        // Both in one go, as a quick tap or a synthetic click sends them: the library never shows the button down.
        XDoTool.Run("click", "1");
        Assert.True(RunUntil(() => clicks == 1), "the click was lost");
        // Further frames would reveal a click that is delivered a second time.
        EngineFrames.RunFrames(5);
        Assert.Equal(1, clicks);
    }

    private SceneObject Place(SceneObject child, Rect at)
    {
        child.Transform.SetParent(m_Canvas.Transform, worldPositionStays: false);
        var rect = child.UIRect!;
        // With anchors and pivot all at the lower-left corner, the position and size below are
        // plain canvas coordinates.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at.Min;
        rect.SizeDelta = at.Size;
        return child;
    }

    private static bool RunUntil(Func<bool> condition) => EngineFrames.RunUntilRealtime(condition, TimeSpan.FromSeconds(5));

    /// <summary>
    /// The search prints one window id per line and the first is taken. The pattern must match the
    /// title WindowFixture gives its window; the anchors keep out longer titles that merely contain
    /// it.
    /// </summary>
    private static string WindowId() => XDoTool.Run("search", "--name", "^Window tests$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>
    /// Draws nothing, as Populate is empty; it only takes up its rectangle and keeps the scroll
    /// deltas it receives.
    /// </summary>
    private sealed class WheelRecorder : Graphic, IScrollHandler
    {
        public List<Vector2> Seen { get; set; } = [];

        public void OnScroll(PointerEvent eventData) => Seen.Add(eventData.ScrollDelta);

        public override void Populate(Rendering.RenderList list, Rect rect, Rect clip)
        {
        }
    }
}
