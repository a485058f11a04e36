using System.Diagnostics;

namespace Engine;

/// <summary>Sleeps until the next frame is due at a target rate; a frame that ran late starts a new schedule rather than a burst.</summary>
public sealed class FramePacer
{
    /// <summary>The rate used when the application sets none (-1 or 0).</summary>
    public const int DefaultFrameRate = 60;

    private long m_NextDue = Stopwatch.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        var rate = targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
        var period = Stopwatch.Frequency / rate;
        m_NextDue += period;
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
