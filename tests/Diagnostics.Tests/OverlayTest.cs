using System.Numerics;
using Engine;
using Engine.Rendering;
using Framework.Kernel;
using TestSupport;

namespace Diagnostics.Tests;

/// <summary>
/// A fresh engine and framework with the overlay installed on an 800x600 screen, and helpers to drive it; each test has
/// an engine of its own, so test classes run side by side.
/// </summary>
[EngineThread]
public abstract class OverlayTest : IDisposable
{
    /// <summary>Longer than the refresh interval: every stepped frame rewrites the shown pane.</summary>
    protected const float RefreshingFrame = DiagnosticsOverlay.RefreshSeconds + 0.05f;

    protected OverlayTest()
    {
        Context = TestEngine.Enter();
        Screen.Width = 800;
        Screen.Height = 600;
        Log.SetSinks(LogSink);
        Overlay = DiagnosticsOverlay.Install(Options);
    }

    protected virtual DiagnosticsOptions Options => new();

    protected EngineContext Context { get; }

    protected MemoryLogSink LogSink { get; } = new();

    protected DiagnosticsOverlay Overlay { get; }

    /// <summary>The pane's lines as the overlay last wrote them.</summary>
    protected string[] BodyLines => [.. Overlay.Body.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd())];

    /// <summary>Every text drawn in the last frame, one per line.</summary>
    protected static string Drawn => RenderPipeline.Current.DescribeTexts();

    public virtual void Dispose()
    {
        Context.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static void Frame(float seconds = RefreshingFrame) => EngineLoop.Step(seconds);

    protected static void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    protected static void Click(Vector2 point)
    {
        Input.SetMousePosition(point);
        Frame();
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>Opens the overlay on the pane of type <typeparamref name="TPane"/> and writes its figures.</summary>
    protected void ShowPane<TPane>() where TPane : Panes.Pane
    {
        Overlay.Open();
        Overlay.Show(Overlay.Pane<TPane>());
    }

    protected static T CreateModule<T>() where T : FrameworkModule, new() => FrameworkModules.Create<T>();
}
