/*
 * Times UI work on one synthetic screen, with BenchmarkDotNet calling a setup before the measured
 * method. Both setups build the same objects and then warm them up; the window setup also opens a
 * desktop backend and installs it in EngineLoop first. The list benchmark runs only the render
 * pipeline over the shared list, while the two frame benchmarks make the same EngineLoop.Step call
 * and differ only in the backend their setup left in place.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Shell.Benchmarks;

/// <summary>
/// A screen of 500 widgets (100 cards of background, title, button with caption, and progress fill): building the
/// render list, a whole headless frame with the event system hit-testing the pointer, and a frame drawn in the
/// window (when a display is there: run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class UIRenderBenchmarks
{
    /// <summary>Cards of five widgets: 0 shows the window's fixed cost per frame, 100 the 500-widget screen.</summary>
    [Params(0, 100)]
    public int Cards { get; set; } = 100;

    private readonly RenderList m_List = new();
    private DesktopBackend? m_Window;

    [GlobalSetup(Targets = [nameof(BuildRenderList), nameof(HeadlessFrame)])]
    public void SetupHeadless()
    {
        Log.SetSinks();
        BuildScreen();
        Warm();
    }

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        Log.SetSinks();
        // A null result stops the setup with the reported problem, so no headless frame gets timed
        // as a window frame.
        m_Window = DesktopBackend.Open(new DesktopOptions { Title = "UI benchmark" }, out var problem)
                   ?? throw new InvalidOperationException(problem);
        EngineLoop.Backend = m_Window;
        BuildScreen();
        Warm();
    }

    /// <summary>
    /// The window is null after the headless setup, so the shutdown is then skipped.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => m_Window?.Shutdown();

    [Benchmark]
    public int BuildRenderList()
    {
        RenderPipeline.Build(m_List);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work is not
        // optimised away.
        return m_List.Count;
    }

    [Benchmark]
    public void HeadlessFrame() => EngineLoop.Step(1f / 60);

    [Benchmark]
    public void WindowFrame() => EngineLoop.Step(1f / 60);

    private void Warm()
    {
        // The centre of the 1280 by 720 screen.
        Input.SetMousePosition(new Vector2(640, 360));
        EngineFrames.RunFrames(3);
        RenderPipeline.Build(m_List);
    }

    private void BuildScreen()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PointerTargets>();
        new SceneObject("UIInput").AddComponent<UIInput>();
        for (var i = 0; i < Cards; i++)
        {
            // Ten cards to a row: card 23 is column 3, row 2, at x = 10 + 3 * 126 = 388 and y = 10
            // + 2 * 70 = 150. Card 99 ends at 1264 by 704, still within the screen.
            var card = Place(new SceneObject("Card " + i, rect: true), canvas, 10 + i % 10 * 126, 10 + i / 10 * 70, 120, 64);
            card.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.28f);
            var title = Place(new SceneObject("Title", rect: true), card, 4, 40, 112, 22).AddComponent<Text>();
            (title.Value, title.FontSize) = ($"关卡 Level {i}", 14);
            var button = Place(new SceneObject("Button", rect: true), card, 4, 14, 60, 24);
            button.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.85f);
            button.AddComponent<Button>();
            var caption = Place(new SceneObject("Caption", rect: true), button, 0, 0, 60, 24).AddComponent<Text>();
            (caption.Value, caption.FontSize, caption.Alignment, caption.RaycastTarget) = ("开始", 14, TextAnchor.MiddleCenter, false);
            // The width grows by column from 11.2 to the full 112; dividing by 10f keeps the
            // fraction.
            var fill = Place(new SceneObject("Progress", rect: true), card, 4, 4, 112 * (i % 10 + 1) / 10f, 6).AddComponent<Image>();
            (fill.Color, fill.RaycastTarget) = (new Color(0.3f, 0.75f, 0.45f), false);
        }
    }

    private static SceneObject Place(SceneObject child, SceneObject parent, float x, float y, float width, float height)
    {
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = child.UIRect!;
        // Anchors and pivot share the parent's zero corner, so x and y are offsets from it and
        // SizeDelta is the full size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return child;
    }
}
