namespace Framework.Kernel;

/// <summary>
/// The free list and counters of one record type. The counters change under the queue's lock that the operation
/// takes anyway, so they stay exact under concurrent use at no extra cost.
/// </summary>
public sealed class ReferenceCollection
{
    private readonly Type m_ReferenceType;
    private readonly Queue<IReference> m_ReferenceQue = new();
    private int m_UsingReferenceCount;
    private int m_AcquireReferenceCount;
    private int m_ReleaseReferenceCount;
    private readonly Lock m_QueueLock = new();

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
        lock (m_QueueLock)
        {
            m_UsingReferenceCount++;
            m_AcquireReferenceCount++;
            return m_ReferenceQue.Count > 0 ? m_ReferenceQue.Dequeue() : null;
        }
    }

    internal IReference Construct() => (IReference)Activator.CreateInstance(m_ReferenceType)!;

    internal void Return(IReference reference)
    {
        lock (m_QueueLock)
        {
            m_ReferenceQue.Enqueue(reference);
            m_ReleaseReferenceCount++;
            m_UsingReferenceCount--;
        }
    }

    internal void Add(Func<IReference> factory, int num)
    {
        lock (m_QueueLock)
        {
            for (var i = 0; i < num; i++)
            {
                m_ReferenceQue.Enqueue(factory());
            }
        }
    }

    internal void Remove(int num)
    {
        lock (m_QueueLock)
        {
            for (var i = Math.Min(num, m_ReferenceQue.Count); i > 0; i--)
            {
                m_ReferenceQue.Dequeue();
            }
        }
    }

    internal void RemoveAll()
    {
        lock (m_QueueLock)
        {
            m_ReferenceQue.Clear();
        }
    }

    internal ReferenceInfo ToInfo() =>
        new(m_ReferenceType.FullName ?? m_ReferenceType.Name, m_ReferenceQue.Count, m_UsingReferenceCount, m_AcquireReferenceCount, m_ReleaseReferenceCount);
}
