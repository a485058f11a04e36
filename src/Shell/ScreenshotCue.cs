using Engine;

namespace Shell;

/// <summary>
/// The log line that --screenshot-after names: its first appearance starts the window's screenshot count. A line that
/// has not appeared within the wait ends the run (<c>missed</c>), which would otherwise go on for ever without its picture.
/// </summary>
internal sealed class ScreenshotCue : ILogSink, IDisposable
{
    private const int Waiting = 0;
    private const int Seen = 1;
    private const int Missed = 2;

    private readonly string m_Start;
    private readonly Action m_Seen;
    private readonly Timer m_Timer;
    private int m_State;

    /// <param name="missed">Called, once and from a timer's thread, when the line has not appeared within <paramref name="wait"/>.</param>
    public ScreenshotCue(string start, TimeSpan wait, Action seen, Action missed)
    {
        m_Start = start;
        m_Seen = seen;
        m_Timer = new Timer(_ =>
        {
            if (Interlocked.CompareExchange(ref m_State, Missed, Waiting) == Waiting)
            {
                missed();
            }
        }, null, wait, Timeout.InfiniteTimeSpan);
    }

    public void Write(LogType type, string message)
    {
        if (message.StartsWith(m_Start, StringComparison.Ordinal) && Interlocked.CompareExchange(ref m_State, Seen, Waiting) != Missed)
        {
            m_Seen();
        }
    }

    /// <summary>Stops watching; a missed wait being reported just then has been reported when this returns.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        using var stopped = new ManualResetEvent(false);
        if (m_Timer.Dispose(stopped))
        {
            stopped.WaitOne();
        }
    }
}
