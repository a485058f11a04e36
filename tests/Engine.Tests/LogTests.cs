/*
 * Checks which messages reach the sinks of the current engine's log, given the filter level, the
 * on/off switch, many threads and a sink that throws. Tests write through Log and read what
 * arrived from LogSink.
 */
using TestSupport;

namespace Engine.Tests;

public sealed class LogTests : EngineTest
{
    /// <summary>
    /// The calls follow the rising order of the kinds, so each filter level lets through a leading
    /// part of this sequence.
    /// </summary>
    private static void WriteOneOfEach()
    {
        Log.Error("e");
        Log.Assert(false, "a");
        Log.Warning("w");
        Log.Info("i");
        Log.Exception(new InvalidOperationException("x"));
    }

    [Theory]
    [InlineData(LogType.Error, "Error")]
    [InlineData(LogType.Assert, "Error Assert")]
    [InlineData(LogType.Warning, "Error Assert Warning")]
    [InlineData(LogType.Log, "Error Assert Warning Log")]
    [InlineData(LogType.Exception, "Error Assert Warning Log Exception")]
    public void FilterLetsThroughKindsNumberedAtMostTheLevel(LogType level, string passing)
    {
        Log.FilterLevel = level;

        WriteOneOfEach();

        Assert.Equal(passing, string.Join(' ', LogSink.Lines.Select(l => l.Type)));
    }

    [Fact]
    public void SwitchedOffNothingPassesAndAHoldingAssertIsSilent()
    {
        Log.Enabled = false;
        WriteOneOfEach();
        Assert.Empty(LogSink.Lines);

        Log.Enabled = true;
        Log.Assert(true, "holds");
        Log.Info("on again");
        Assert.Equal([(LogType.Log, "on again")], LogSink.Lines);
    }

    /// <summary>
    /// Both settings are changed in the outer engine first, which shows that an engine entered
    /// afterwards does not take them over.
    /// </summary>
    [Fact]
    public void ANewEngineStartsSwitchedOnAndLettingEverythingThrough()
    {
        Log.Enabled = false;
        Log.FilterLevel = LogType.Error;

        using (TestEngine.Enter())
        {
            Assert.True(Log.Enabled);
            Assert.Equal(LogType.Exception, Log.FilterLevel);
        }
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogType type, string message) => throw new IOException("disk full");
    }

    [Fact]
    public void LinesFromManyThreadsAllArriveAndAFailingSinkHarmsNoOne()
    {
        // Throws on each write, while the capturing sink must still get all lines.
        Log.AddSink(new FailingSink());

        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 500; i++)
            {
                Log.Info($"{thread}:{i}");
            }
        });

        // 8 threads times 500 lines, each text unique. Distinct keeps a repeated line from hiding
        // a lost one.
        Assert.Equal(4000, LogSink.Infos.Distinct().Count());
    }
}
