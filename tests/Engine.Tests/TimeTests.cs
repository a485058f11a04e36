/*
 * Checks the engine's clocks, its frame loop and the pacing of frames. Tests set static state on
 * Time, Application or EngineLoop, advance frames by hand or through Run, and then compare the
 * counters. Time passes only as the tests dictate, so the expected values are exact up to
 * rounding.
 */
using TestSupport;

namespace Engine.Tests;

public sealed class TimeTests : EngineTest
{
    /// <summary>
    /// At scale 2, four frames of 0.5 s add up to 4 s scaled and 2 s unscaled. A negative scale is
    /// stored as 0, so the scaled clock stands still while the unscaled one runs on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(-3f, 0.5f, 0f)]
    public void TimeScaleScalesOnlyTheScaledClock(float scale, float frame, float expectedDelta)
    {
        Time.TimeScale = scale;

        EngineFrames.RunFrames(4, frame);

        Assert.Equal(Math.Max(scale, 0), Time.TimeScale);
        Assert.Equal((expectedDelta, frame, 4), (Time.DeltaTime, Time.UnscaledDeltaTime, Time.FrameCount));
        Assert.Equal(4 * expectedDelta, Time.TimeSinceStart, 5);
        Assert.Equal(4 * frame, Time.UnscaledTimeSinceStart, 5);
    }

    [Fact]
    public void NegativeFrameTimeCountsAsZero()
    {
        // The frame is still counted, although no time passes in it.
        EngineLoop.Step(-1);

        Assert.Equal((0f, 0f, 0d, 1), (Time.DeltaTime, Time.UnscaledDeltaTime, Time.UnscaledTimeSinceStart, Time.FrameCount));
    }

    [Fact]
    public void UtcClockIsInjectable()
    {
        var clock = new ManualUtcClock(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Time.UtcClock = clock;
        clock.Advance(TimeSpan.FromSeconds(90));

        Assert.Equal(new DateTime(2030, 1, 2, 3, 5, 35, DateTimeKind.Utc), Time.UtcNow);
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrAtItsBound()
    {
        Assert.True(EngineFrames.RunUntil(() => Time.FrameCount == 7, maxFrames: 100));
        Assert.Equal(7, Time.FrameCount);

        // The bound counts frames from this call, not from the start: 7 + 5 = 12.
        Assert.False(EngineFrames.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(12, Time.FrameCount);
    }

    private sealed class CountingClock : IFrameClock
    {
        public double Seconds { get; private set; }

        /// <summary>
        /// Time moves only when this is called, so the handler in the Messages phase decides how
        /// much each frame lasts.
        /// </summary>
        public double Next() => Seconds += 0.25;
    }

    [Fact]
    public void RunReadsTheInjectedClockAndEndsOnQuit()
    {
        var clock = new CountingClock();
        var quitting = 0;
        Application.Quitting += () => quitting++;
        EngineLoop.AddPhaseHandler(FramePhase.Messages, () =>
        {
            clock.Next();
            if (Time.FrameCount == 3)
            {
                // Quitting during frame 3 lets that frame finish but starts no fourth.
                Application.Quit();
            }
        });
        Application.TargetFrameRate = 1000;

        EngineLoop.Run(clock);

        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(1, quitting);
        // The first frame measured nothing yet; each later one the 0.25 s the clock moved during the frame before.
        Assert.Equal(0.5, Time.UnscaledTimeSinceStart, 5);
    }

    /// <summary>
    /// Rates of zero or below fall back to 60 frames per second, and rates above 500 are held at
    /// 500, so the period is neither undefined nor vanishingly small.
    /// </summary>
    [Theory]
    [InlineData(30, 1d / 30)]
    [InlineData(0, 1d / 60)]
    [InlineData(-1, 1d / 60)]
    [InlineData(1, 1d)]
    [InlineData(500, 1d / 500)]
    [InlineData(2147483647, 1d / 500)]
    public void TheFramePacerGivesEachFrameItsPeriodWithinSoundBounds(int targetFrameRate, double seconds) =>
        Assert.Equal(seconds, FramePacer.PeriodOf(targetFrameRate).TotalSeconds, 6);
}
