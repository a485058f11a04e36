namespace TestSupport;

/// <summary>
/// A clock that moves only when the test advances it: request limits measured on it run out exactly when the test
/// says, however busy the machine is. Timers whose due time has come fire on another thread, as real ones do (what a
/// cancellation runs inline must not run on a test's main thread), and have fired when <see cref="Advance"/> returns.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private static readonly DateTimeOffset s_Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Lock m_Lock = new();
    private readonly List<ManualTimer> m_Timers = [];
    private TimeSpan m_Now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => s_Start + Now;

    public override long GetTimestamp() => Now.Ticks;

    public TimeSpan Now
    {
        get
        {
            lock (m_Lock)
            {
                return m_Now;
            }
        }
    }

    /// <summary>True while a timer armed for exactly <paramref name="delay"/> from now waits, e.g. a request's idle limit.</summary>
    public bool IsWaiting(TimeSpan delay)
    {
        lock (m_Lock)
        {
            var due = m_Now + delay;
            return m_Timers.Any(timer => timer.Due == due);
        }
    }

    /// <summary>Timers waiting now, e.g. one for each throttled download paused before its next read.</summary>
    public int TimerCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_Timers.Count;
            }
        }
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (m_Lock)
        {
            m_Now += by;
            due = [.. m_Timers.Where(timer => timer.Due <= m_Now)];
            foreach (var timer in due)
            {
                m_Timers.Remove(timer);
            }
        }

        // A thread of its own: a task could be run inline by the waiting thread.
        var firing = new Thread(() => due.ForEach(timer => timer.Fire()));
        firing.Start();
        firing.Join();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.m_Lock)
            {
                clock.m_Timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Due = clock.m_Now + dueTime;
                    clock.m_Timers.Add(this);
                }
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() => Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
