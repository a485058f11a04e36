using Diagnostics.Panes;
using Engine;
using Engine.Rendering;

namespace Diagnostics.Tests;

public sealed class FramePaneTests : OverlayTest
{
    [Fact]
    public void FiguresAndGraphFollowTheRecordedFrames()
    {
        Application.TargetFrameRate = 50;
        ShowPane<FramePane>();
        for (var i = 0; i < 60; i++)
        {
            Frame(0.025f);
        }

        var lines = BodyLines;
        Assert.StartsWith("40.0 frames per second    frame 25.00 ms, longest 25.00 ms    target 20.00 ms (50 per second)", lines[0]);
        Assert.StartsWith("Allocated on the main thread: ", lines[1]);
        Assert.StartsWith("Collections since the overlay opened: gen 0 ", lines[2]);

        // One bar per recorded frame, and the target line across the graph at half its height.
        var bars = RenderPipeline.Current.Commands.ToArray().Where(c => c.Source?.Name == "Bars").ToArray();
        Assert.Equal(61, bars.Length);
        var graph = bars[^1].Rect;
        var frameBar = bars[0].Rect;
        Assert.Equal(1, graph.Height);
        Assert.Equal(graph.Y - frameBar.Y, frameBar.Height / 1.25f, 3);
    }

    [Fact]
    public void OpeningStartsTheGraphAnew()
    {
        ShowPane<FramePane>();
        Frame(0.01f);
        Frame(0.01f);
        Overlay.Close();
        Frame();
        Overlay.Open();
        Frame(0.01f);

        Assert.Equal(1, Overlay.Pane<FramePane>().Frames.Count);
    }
}
