namespace Platform.Content;

/// <summary>
/// The limits every bundle download of a content system shares, the launcher's and the game's alike: how many run at
/// once and how many bytes a second they receive together. Both can change while downloads run; a lower count lets
/// the running ones finish and starts no new one until there is room.
/// </summary>
public sealed class DownloadLimits
{
    /// <summary>How far ahead of the rate the downloads may get at once, so the pace is steady without a wait per read.</summary>
    private static readonly TimeSpan s_Burst = TimeSpan.FromMilliseconds(100);

    private readonly Lock m_Lock = new();
    private readonly LinkedList<TaskCompletionSource> m_Waiting = [];
    private readonly TimeProvider m_Clock;
    private int m_MaxConcurrent;
    private long m_MaxBytesPerSecond;
    private int m_Running;

    // The time at which the bytes received so far would have been received at exactly the rate.
    private TimeSpan m_PaidUntil;

    internal DownloadLimits(int maxConcurrent, long maxBytesPerSecond, TimeProvider clock)
    {
        m_MaxConcurrent = Math.Max(1, maxConcurrent);
        m_MaxBytesPerSecond = Math.Max(0, maxBytesPerSecond);
        m_Clock = clock;
    }

    /// <summary>Bundles downloaded at the same time (at least 1).</summary>
    public int MaxConcurrent
    {
        get
        {
            lock (m_Lock)
            {
                return m_MaxConcurrent;
            }
        }

        set
        {
            lock (m_Lock)
            {
                m_MaxConcurrent = Math.Max(1, value);
                GrantWaiting();
            }
        }
    }

    /// <summary>Bytes a second all downloads together receive at most; 0: no limit.</summary>
    public long MaxBytesPerSecond
    {
        get => Interlocked.Read(ref m_MaxBytesPerSecond);
        set => Interlocked.Exchange(ref m_MaxBytesPerSecond, Math.Max(0, value));
    }

    /// <summary>Downloads running now.</summary>
    public int Running
    {
        get
        {
            lock (m_Lock)
            {
                return m_Running;
            }
        }
    }

    /// <summary>The size of a read that keeps a throttled download smooth: a tenth of a second's worth, 64 KiB at most.</summary>
    internal int ReadSize(int buffer)
    {
        var rate = MaxBytesPerSecond;
        return rate == 0 ? buffer : (int)Math.Clamp(rate / 10, 1024, buffer);
    }

    /// <summary>Waits for room to run one more download; dispose the result to give the room back.</summary>
    internal async Task<Slot> EnterAsync(CancellationToken cancellation)
    {
        TaskCompletionSource waiting;
        lock (m_Lock)
        {
            if (m_Running < m_MaxConcurrent && m_Waiting.Count == 0)
            {
                m_Running++;
                return new Slot(this);
            }

            waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            m_Waiting.AddLast(waiting);
        }

        using (cancellation.Register(() =>
        {
            lock (m_Lock)
            {
                if (m_Waiting.Remove(waiting))
                {
                    waiting.TrySetCanceled(cancellation);
                }
            }
        }))
        {
            await waiting.Task.ConfigureAwait(false);
        }

        return new Slot(this);
    }

    /// <summary>Counts <paramref name="bytes"/> just received and waits while the downloads are ahead of the rate.</summary>
    internal Task ThrottleAsync(int bytes, CancellationToken cancellation)
    {
        var rate = MaxBytesPerSecond;
        if (rate == 0)
        {
            return Task.CompletedTask;
        }

        TimeSpan ahead;
        lock (m_Lock)
        {
            var now = m_Clock.GetElapsedTime(0);
            m_PaidUntil = (m_PaidUntil > now ? m_PaidUntil : now) + TimeSpan.FromSeconds((double)bytes / rate);
            ahead = m_PaidUntil - now - s_Burst;
        }

        return ahead > TimeSpan.Zero ? Task.Delay(ahead, m_Clock, cancellation) : Task.CompletedTask;
    }

    private void Leave()
    {
        lock (m_Lock)
        {
            m_Running--;
            GrantWaiting();
        }
    }

    private void GrantWaiting()
    {
        while (m_Running < m_MaxConcurrent && m_Waiting.First is { } first)
        {
            m_Waiting.RemoveFirst();
            m_Running++;
            first.Value.TrySetResult();
        }
    }

    internal sealed class Slot(DownloadLimits limits) : IDisposable
    {
        private int m_Left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_Left, 1) == 0)
            {
                limits.Leave();
            }
        }
    }
}
