using System.Diagnostics;

namespace Engine;

/// <summary>Sleeps until the next frame is due at a target rate; a frame that ran late starts a new schedule rather than a burst.</summary>
public sealed class FramePacer
{
    /// <summary>The rate used when the application sets none (-1 or 0).</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// The highest rate paced: above it a frame's period would round to nothing and the loop would spin a core
    /// (the rate comes from the remote settings).
    /// </summary>
    public const int MaxFrameRate = 500;

    private long m_NextDue = Stopwatch.GetTimestamp();

    /// <summary>The time one frame is given at a target rate: the default rate for none, at most <see cref="MaxFrameRate"/>.</summary>
    public static TimeSpan PeriodOf(int targetFrameRate) =>
        TimeSpan.FromSeconds(1d / Math.Min(targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate, MaxFrameRate));

    public void Wait(int targetFrameRate)
    {
        m_NextDue += (long)(Stopwatch.Frequency * PeriodOf(targetFrameRate).TotalSeconds);
        var now = Stopwatch.GetTimestamp();
        if (m_NextDue <= now)
        {
            m_NextDue = now;
            return;
        }

        var remaining = Stopwatch.GetElapsedTime(now, m_NextDue);
        if (remaining > TimeSpan.FromMilliseconds(1))
        {
            Thread.Sleep(remaining - TimeSpan.FromMilliseconds(1));
        }

        while (Stopwatch.GetTimestamp() < m_NextDue)
        {
            Thread.SpinWait(64);
        }
    }
}
