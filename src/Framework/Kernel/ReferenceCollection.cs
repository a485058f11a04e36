using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Kernel;

/// <summary>
/// The free list and counters of one record type. Taking and returning a record touch no lock and no counter of
/// their own: the free list's positions count them, and only the rare paths (a record constructed because none was
/// free, <c>Add</c>, <c>Remove</c>) keep an interlocked count beside them, so every counter stays exact under
/// concurrent use.
/// </summary>
/// <remarks>
/// Acquisitions are the records dequeued for an acquire plus those constructed; releases are the records enqueued
/// less those added; the using count is, by definition, acquisitions minus releases.
/// </remarks>
public sealed class ReferenceCollection : TypeTableEntry
{
    private readonly Type m_ReferenceType;
    // Not read-only: the free list is a struct that must be used in place, never through a copy.
    private FreeList m_ReferenceQue = new();
    private int m_ConstructedCount;
    private int m_AddedCount;
    private int m_RemovedCount;

    /// <summary>The engine whose table holds this collection, which a per-type cache compares with the current one.</summary>
    internal EngineContext? m_Engine;

    internal ReferenceCollection(Type referenceType)
        : base(referenceType)
    {
        m_ReferenceType = referenceType;
    }

    public Type ReferenceType => m_ReferenceType;

    public int UnusedReferenceCount => m_ReferenceQue.Count;

    public int UsingReferenceCount => AcquireReferenceCount - ReleaseReferenceCount;

    public int AcquireReferenceCount => (int)(m_ReferenceQue.DequeueCount - Volatile.Read(ref m_RemovedCount) + Volatile.Read(ref m_ConstructedCount));

    public int ReleaseReferenceCount => (int)(m_ReferenceQue.EnqueueCount - Volatile.Read(ref m_AddedCount));

    /// <summary>The oldest free instance, or null when the caller must construct one; an acquisition either way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IReference? TakeFree()
    {
        var reference = m_ReferenceQue.TryDequeue();
        if (reference == null)
        {
            CountConstructed();
        }

        return reference;
    }

    private void CountConstructed() => Interlocked.Increment(ref m_ConstructedCount);

    internal IReference Construct() => (IReference)Activator.CreateInstance(m_ReferenceType)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Return(IReference reference) => m_ReferenceQue.Enqueue(reference);

    /// <summary>Constructs and queues one instance at a time, so a constructor that itself takes or returns records of its type is safe.</summary>
    internal void Add(Func<IReference> factory, int num)
    {
        for (var i = 0; i < num; i++)
        {
            var reference = factory();
            Interlocked.Increment(ref m_AddedCount);
            m_ReferenceQue.Enqueue(reference);
        }
    }

    /// <summary>Drops up to <paramref name="num"/> free instances, oldest first.</summary>
    internal void Remove(int num)
    {
        for (var i = 0; i < num && Drop(); i++)
        {
        }
    }

    internal void RemoveAll()
    {
        while (Drop())
        {
        }
    }

    private bool Drop()
    {
        if (m_ReferenceQue.TryDequeue() == null)
        {
            return false;
        }

        Interlocked.Increment(ref m_RemovedCount);
        return true;
    }

    /// <summary>A diagnostic snapshot: exact when the type is idle, approximate while other threads take and return records.</summary>
    internal ReferenceInfo ToInfo()
    {
        var acquired = AcquireReferenceCount;
        var released = ReleaseReferenceCount;
        return new ReferenceInfo(m_ReferenceType.FullName ?? m_ReferenceType.Name, UnusedReferenceCount, acquired - released, acquired, released);
    }
}
