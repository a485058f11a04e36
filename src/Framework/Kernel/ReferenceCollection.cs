namespace Framework.Kernel;

/// <summary>
/// The free list and counters of one record type. The counters change under the queue's lock that the operation
/// takes anyway, so they stay exact under concurrent use at no extra cost.
/// </summary>
/// <remarks>
/// The queue's lock is a spin lock held for one enqueue or dequeue and nothing else (no game code runs under it), so
/// waiting is short; a blocking lock's heavier enter and exit would be the largest cost of taking and returning a record.
/// </remarks>
public sealed class ReferenceCollection
{
    private readonly Type m_ReferenceType;
    private readonly Queue<IReference> m_ReferenceQue = new();
    private int m_UsingReferenceCount;
    private int m_AcquireReferenceCount;
    private int m_ReleaseReferenceCount;
    private SpinLock m_QueueLock = new(enableThreadOwnerTracking: false);

    internal ReferenceCollection(Type referenceType) => m_ReferenceType = referenceType;

    public Type ReferenceType => m_ReferenceType;

    public int UnusedReferenceCount => m_ReferenceQue.Count;

    public int UsingReferenceCount => m_UsingReferenceCount;

    public int AcquireReferenceCount => m_AcquireReferenceCount;

    public int ReleaseReferenceCount => m_ReleaseReferenceCount;

    /// <summary>Set when <see cref="ReferencePoolModule.ClearAllReference"/> forgets this collection; typed caches then look again.</summary>
    internal volatile bool m_Detached;

    /// <summary>The oldest free instance, or null when the caller must construct one (outside every lock).</summary>
    internal IReference? TakeFree()
    {
        var taken = false;
        try
        {
            m_QueueLock.Enter(ref taken);
            m_UsingReferenceCount++;
            m_AcquireReferenceCount++;
            return m_ReferenceQue.Count > 0 ? m_ReferenceQue.Dequeue() : null;
        }
        finally
        {
            if (taken)
            {
                m_QueueLock.Exit(useMemoryBarrier: false);
            }
        }
    }

    internal IReference Construct() => (IReference)Activator.CreateInstance(m_ReferenceType)!;

    internal void Return(IReference reference)
    {
        var taken = false;
        try
        {
            m_QueueLock.Enter(ref taken);
            m_ReferenceQue.Enqueue(reference);
            m_ReleaseReferenceCount++;
            m_UsingReferenceCount--;
        }
        finally
        {
            if (taken)
            {
                m_QueueLock.Exit(useMemoryBarrier: false);
            }
        }
    }

    /// <summary>
    /// Constructs each instance before taking the lock and queues it under the lock: a record's constructor is game
    /// code and may itself take or return records of its type, which would spin for ever on a lock it holds.
    /// </summary>
    internal void Add(Func<IReference> factory, int num)
    {
        for (var i = 0; i < num; i++)
        {
            var reference = factory();
            var taken = false;
            try
            {
                m_QueueLock.Enter(ref taken);
                m_ReferenceQue.Enqueue(reference);
            }
            finally
            {
                if (taken)
                {
                    m_QueueLock.Exit(useMemoryBarrier: false);
                }
            }
        }
    }

    internal void Remove(int num)
    {
        var taken = false;
        try
        {
            m_QueueLock.Enter(ref taken);
            for (var i = Math.Min(num, m_ReferenceQue.Count); i > 0; i--)
            {
                m_ReferenceQue.Dequeue();
            }
        }
        finally
        {
            if (taken)
            {
                m_QueueLock.Exit(useMemoryBarrier: false);
            }
        }
    }

    internal void RemoveAll()
    {
        var taken = false;
        try
        {
            m_QueueLock.Enter(ref taken);
            m_ReferenceQue.Clear();
        }
        finally
        {
            if (taken)
            {
                m_QueueLock.Exit(useMemoryBarrier: false);
            }
        }
    }

    internal ReferenceInfo ToInfo() =>
        new(m_ReferenceType.FullName ?? m_ReferenceType.Name, m_ReferenceQue.Count, m_UsingReferenceCount, m_AcquireReferenceCount, m_ReleaseReferenceCount);
}
