/*
 * Drives the overlay's console through the real log: a test writes lines with Log, changes the
 * pane directly or through simulated input, calls Frame, then reads back what was drawn. Frame has
 * to come between a change and its assertions, because the text is compared as the last frame left
 * it. ConsoleTests opens the overlay in its constructor, so its tests start with the console in
 * view. EarlyCaptureTests instead hands the overlay a capture that already holds a line, and opens
 * it only inside the test.
 */
using System.Numerics;
using Diagnostics.Panes;
using Engine;

namespace Diagnostics.Tests;

public sealed class ConsoleTests : OverlayTest
{
    public ConsoleTests()
    {
        Overlay.Open();
    }

    /// <summary>The console's lines without their frame column: level mark and text.</summary>
    private string[] Lines => [.. BodyLines.Select(line => string.Join(' ', line.Split('\t')[1..]))];

    /// <summary>
    /// Gives two infos, one warning and three errors, as the logged exception counts as an error.
    /// The two equal "Socket closed" lines have another line between them, so collapsing is tested
    /// on repeats that are not adjacent.
    /// </summary>
    private static void LogSample()
    {
        Log.Info("Loading level 1");
        Log.Warning("Texture missing: hero.png");
        Log.Error("Socket closed");
        Log.Info("Loading level 2");
        Log.Error("Socket closed");
        Log.Exception(new InvalidOperationException("Bad state"));
    }

    /// <summary>
    /// Each case is a name for the failure message, a change to the pane and the lines expected
    /// from LogSample. In "text and level" every sample line contains an "o", so the level switches
    /// alone leave just the warning.
    /// </summary>
    public static TheoryData<string, Action<ConsolePane>, string[]> Filters => new()
    {
        {
            "everything, newest last", _ => { },
            ["I Loading level 1", "W Texture missing: hero.png", "E Socket closed", "I Loading level 2", "E Socket closed", "E System.InvalidOperationException: Bad state"]
        },
        { "info only", c => { c.SetShown(LogLevel.Warning, false); c.SetShown(LogLevel.Error, false); }, ["I Loading level 1", "I Loading level 2"] },
        { "no errors", c => c.SetShown(LogLevel.Error, false), ["I Loading level 1", "W Texture missing: hero.png", "I Loading level 2"] },
        { "text, any case", c => c.Filter = "LEVEL", ["I Loading level 1", "I Loading level 2"] },
        { "text and level", c => { c.Filter = "o"; c.SetShown(LogLevel.Info, false); c.SetShown(LogLevel.Error, false); }, ["W Texture missing: hero.png"] },
        {
            "repeats collapsed where they last stood", c => c.Collapse = true,
            ["I Loading level 1", "W Texture missing: hero.png", "I Loading level 2", "E Socket closed  ×2", "E System.InvalidOperationException: Bad state"]
        },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void FiltersChooseTheLinesShown(string name, Action<ConsolePane> filter, string[] expected)
    {
        LogSample();
        filter(Overlay.Console);
        Frame();

        // Compared by hand so that a failure names the case and prints the lines actually shown.
        Assert.True(expected.SequenceEqual(Lines), name + ": " + string.Join(" | ", Lines));
    }

    [Fact]
    public void TheToolbarCountsEveryLevelAndTheTextFilterIsTyped()
    {
        LogSample();
        // Lands at (598, 556), which must hit the filter box for the typed text to reach it; a
        // change to the toolbar's layout has to be followed here.
        Click(new Vector2(4 + 3 * 114 + 84 + 68 + 100, 600 - 44));
        Input.AddText("level 2");
        Frame(0.01f);

        // The counts stay at 2, 1 and 3 although the filter leaves one line. The closing line
        // break keeps "Info 2" from matching a longer number such as "Info 20".
        Assert.Contains("Info 2\n", Drawn);
        Assert.Contains("Warning 1\n", Drawn);
        Assert.Contains("Error 3\n", Drawn);
        Assert.Equal("level 2", Overlay.Console.Filter);
        Assert.Equal(["I Loading level 2"], Lines);
    }

    [Fact]
    public void APausedConsoleHoldsNewLinesBackAndShowsThemOnResume()
    {
        Log.Info("before the pause");
        Overlay.Console.Paused = true;
        Log.Info("during the pause");
        Log.Error("also during the pause");
        Frame();

        Assert.Equal(["I before the pause"], Lines);
        Assert.Contains("1 lines, paused: 2 more held back.", Drawn);
        // A held-back line is still counted by level.
        Assert.Contains("Error 1\n", Drawn);

        Overlay.Console.Paused = false;
        Frame(0.01f);
        Assert.Equal(["I before the pause", "I during the pause", "E also during the pause"], Lines);
    }

    [Fact]
    public void ClickingALineCopiesItsWholeTextToTheClipboard()
    {
        var failure = new InvalidOperationException("Bad state");
        Log.Info("first");
        Log.Exception(failure);
        Frame();
        var body = Overlay.BodyPanel;
        var rect = body.UIRect.WorldRect;

        // The second line from the top: the exception, drawn as its first line only.
        Click(new Vector2(rect.X + 50, rect.YMax - 4 - 1.5f * body.LineHeight));

        Assert.Equal(failure.ToString(), Clipboard.Text);
        Assert.Contains("Copied line 2 to the clipboard.", Drawn);
    }

    [Fact]
    public void TheWheelScrollsBackFromTheNewestLinesAndBackAgain()
    {
        for (var i = 0; i < 100; i++)
        {
            Log.Info("line " + i);
        }

        Frame();
        var body = Overlay.BodyPanel;
        var newest = body.FirstVisibleLine;
        // With the last line at the bottom, the first visible index is the line total less the
        // lines that fit.
        Assert.Equal(100 - body.VisibleLines, newest);
        Assert.Contains("line 99\n", Drawn);

        var rect = body.UIRect.WorldRect;
        Input.SetMousePosition(new Vector2(rect.X + 50, rect.Y + 50));
        Input.AddScroll(new Vector2(0, 2));
        Frame(0.01f);
        // Two wheel steps move six lines, three per step.
        Assert.Equal(newest - 6, body.FirstVisibleLine);
        Assert.DoesNotContain("line 99\n", Drawn);

        // Five steps down would be 15 lines, more than the six scrolled back, so the view must
        // stop at the newest line.
        Input.AddScroll(new Vector2(0, -5));
        Frame(0.01f);
        Assert.Equal(newest, body.FirstVisibleLine);
    }

    [Fact]
    public void TheRingKeepsTheNewestLinesAndTheCountsKeepEveryLine()
    {
        for (var i = 0; i < LogCapture.DefaultCapacity + 5; i++)
        {
            Log.Info("line " + i);
        }

        Frame();

        Assert.Equal(LogCapture.DefaultCapacity, BodyLines.Length);
        Assert.Equal("I line 5", Lines[0]);
        Assert.Equal(LogCapture.DefaultCapacity + 5, Overlay.Capture.CountOf(LogLevel.Info));
    }
}

/// <summary>An overlay built after the executable's start began, on the capture the start opened.</summary>
public sealed class EarlyCaptureTests : OverlayTest
{
    private LogCapture? m_Early;

    protected override DiagnosticsOptions Options
    {
        // Every read makes a new capture and adds it to the log, so m_Early holds the one from the
        // latest read.
        get
        {
            // What the shell does while its window opens: the log is captured before the overlay can be built.
            m_Early = new LogCapture();
            // Must precede the warning, or the capture would miss it.
            Log.AddSink(m_Early);
            Log.Warning("No sound device");
            return new DiagnosticsOptions { Capture = m_Early };
        }
    }

    [Fact]
    public void TheConsoleShowsTheLinesCapturedBeforeTheOverlayWasBuiltEachOnce()
    {
        Log.Info("Font: wqy-microhei.ttc");
        Overlay.Open();
        Frame();

        Assert.Same(m_Early, Overlay.Capture);
        Assert.Equal(["W No sound device", "I Font: wqy-microhei.ttc"], BodyLines.Select(line => string.Join(' ', line.Split('\t')[1..])));
    }
}
