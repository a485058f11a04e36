using BenchmarkDotNet.Attributes;
using Diagnostics;
using Diagnostics.Panes;

namespace Shell.Benchmarks.Demo;

/// <summary>
/// One frame of the demo game in play, headless: the game scene's modules, the play procedure with its field (ship,
/// stars, hazards with their state machines, spawned and recycled from pools), about 500 live sprites, the HUD canvas,
/// the sound and the render list; in play or paused under the pause form, with the diagnostics overlay closed or open
/// on its Frame tab (rewritten four times a second). Warm, it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DemoPlayFrameBenchmarks
{
    private DemoPlay m_Play = null!;

    [Params(false, true)]
    public bool Paused { get; set; }

    [Params(false, true)]
    public bool OverlayOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Play = DemoPlay.Start();
        if (Paused)
        {
            m_Play.Procedure.TogglePause();
        }

        if (OverlayOpen)
        {
            var overlay = DiagnosticsOverlay.Install();
            overlay.Open();
            overlay.Show(overlay.Pane<FramePane>());
        }

        m_Play.WarmUp();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Play.Dispose();

    [Benchmark]
    public void Frame() => m_Play.Frame();
}
