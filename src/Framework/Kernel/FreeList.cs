using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework.Kernel;

/// <summary>
/// The lock-free first-in first-out queue of one record type's free instances. Taking or returning an instance is
/// one compare-and-swap on a ring of slots; the ring's positions count every enqueue and dequeue since the queue
/// was created, so the pool reads its counters off them instead of paying an interlocked increment per operation.
/// </summary>
/// <remarks>
/// A full ring is frozen and followed by one twice its size whose positions go on where the frozen ring's end:
/// enqueues move to the new ring, dequeues finish the frozen one first, so the order stays first in, first out and
/// the positions of the newest ring (enqueues) and the oldest ring (dequeues) stay the totals. Growing takes a lock;
/// it happens only when more instances are free at once than ever before.
/// A struct, so that it lies inside its owner's object and the hot paths reach its rings with one load less; it is
/// never copied (its owner keeps it in a field that is not read-only).
/// </remarks>
internal struct FreeList
{
    private const int InitialCapacity = 16;

    private readonly Lock m_GrowLock = new();
    private Ring m_Head;
    private volatile Ring m_Tail;

    public FreeList()
    {
        m_Head = new Ring(InitialCapacity, start: 0);
        m_Tail = m_Head;
    }

    /// <summary>Every enqueue since creation.</summary>
    public long EnqueueCount => m_Tail.EnqueueCount;

    /// <summary>Every successful dequeue since creation.</summary>
    public long DequeueCount => Volatile.Read(ref m_Head).DequeueCount;

    /// <summary>Free instances now; exact when no other thread is taking or returning one.</summary>
    public int Count => (int)Math.Max(0, EnqueueCount - DequeueCount);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(IReference reference)
    {
        if (!m_Tail.TryEnqueue(reference))
        {
            EnqueueGrowing(reference);
        }
    }

    private void EnqueueGrowing(IReference reference)
    {
        while (true)
        {
            var ring = m_Tail;
            if (ring.TryEnqueue(reference))
            {
                return;
            }

            lock (m_GrowLock)
            {
                if (m_Tail == ring)
                {
                    var next = new Ring(ring.Capacity * 2, start: ring.Freeze());
                    ring.m_Next = next;
                    m_Tail = next;
                }
            }
        }
    }

    /// <summary>
    /// The oldest free instance, or null. A return still being written when the queue has nothing else counts as
    /// none, so the caller constructs an instance instead of waiting.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IReference? TryDequeue() => Volatile.Read(ref m_Head).TryDequeue() ?? TryDequeueNextRing();

    private IReference? TryDequeueNextRing()
    {
        while (true)
        {
            var ring = Volatile.Read(ref m_Head);
            var reference = ring.TryDequeue();
            if (reference != null)
            {
                return reference;
            }

            var next = ring.m_Next;
            if (next == null || !ring.IsDrained)
            {
                return null;
            }

            Interlocked.CompareExchange(ref m_Head, next, ring);
        }
    }

    /// <summary>
    /// A bounded ring of slots, each with a sequence number that tells whose turn the slot is: position p may be
    /// filled when the sequence is p and emptied when it is p + 1.
    /// </summary>
    private sealed class Ring
    {
        // Added to the enqueue position on freezing: every enqueue attempt after it fails, and the position below
        // the flag still says how many enqueues the ring took.
        private const long Frozen = 1L << 62;

        private readonly Slot[] m_Slots;
        private readonly long m_Mask;
        private Positions m_Positions;
        public volatile Ring? m_Next;

        public Ring(int capacity, long start)
        {
            m_Slots = new Slot[capacity];
            m_Mask = capacity - 1;
            for (var position = start; position < start + capacity; position++)
            {
                m_Slots[position & m_Mask].Sequence = position;
            }

            m_Positions.Enqueue = start;
            m_Positions.Dequeue = start;
        }

        public int Capacity => m_Slots.Length;

        public long EnqueueCount => Volatile.Read(ref m_Positions.Enqueue) & ~Frozen;

        public long DequeueCount => Volatile.Read(ref m_Positions.Dequeue);

        /// <summary>Frozen, and every enqueue it took has been dequeued.</summary>
        public bool IsDrained
        {
            get
            {
                var enqueue = Volatile.Read(ref m_Positions.Enqueue);
                return enqueue >= Frozen && DequeueCount == enqueue - Frozen;
            }
        }

        /// <summary>False when the ring is full or frozen.</summary>
        /// <remarks>The first attempt is inlined; a frozen position matches no slot's sequence, so it takes the loop.</remarks>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryEnqueue(IReference reference)
        {
            var position = Volatile.Read(ref m_Positions.Enqueue);
            ref var slot = ref SlotAt(position);
            if (Volatile.Read(ref slot.Sequence) == position
                && Interlocked.CompareExchange(ref m_Positions.Enqueue, position + 1, position) == position)
            {
                slot.Reference = reference;
                Volatile.Write(ref slot.Sequence, position + 1);
                return true;
            }

            return TryEnqueueContended(reference);
        }

        private bool TryEnqueueContended(IReference reference)
        {
            var position = Volatile.Read(ref m_Positions.Enqueue);
            while (position < Frozen)
            {
                ref var slot = ref SlotAt(position);
                var turn = Volatile.Read(ref slot.Sequence) - position;
                if (turn == 0)
                {
                    var seen = Interlocked.CompareExchange(ref m_Positions.Enqueue, position + 1, position);
                    if (seen == position)
                    {
                        slot.Reference = reference;
                        Volatile.Write(ref slot.Sequence, position + 1);
                        return true;
                    }

                    position = seen;
                }
                else if (turn < 0)
                {
                    // The slot still holds the instance of the previous lap: full.
                    return false;
                }
                else
                {
                    position = Volatile.Read(ref m_Positions.Enqueue);
                }
            }

            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public IReference? TryDequeue()
        {
            var position = Volatile.Read(ref m_Positions.Dequeue);
            ref var slot = ref SlotAt(position);
            if (Volatile.Read(ref slot.Sequence) == position + 1
                && Interlocked.CompareExchange(ref m_Positions.Dequeue, position + 1, position) == position)
            {
                return Empty(ref slot, position);
            }

            return TryDequeueContended();
        }

        private IReference? TryDequeueContended()
        {
            var position = Volatile.Read(ref m_Positions.Dequeue);
            while (true)
            {
                ref var slot = ref SlotAt(position);
                var turn = Volatile.Read(ref slot.Sequence) - (position + 1);
                if (turn == 0)
                {
                    var seen = Interlocked.CompareExchange(ref m_Positions.Dequeue, position + 1, position);
                    if (seen == position)
                    {
                        return Empty(ref slot, position);
                    }

                    position = seen;
                }
                else if (turn < 0)
                {
                    // Not filled yet: empty, or a return still being written.
                    return null;
                }
                else
                {
                    position = Volatile.Read(ref m_Positions.Dequeue);
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private IReference? Empty(ref Slot slot, long position)
        {
            var reference = slot.Reference;
            slot.Reference = null;
            Volatile.Write(ref slot.Sequence, position + m_Mask + 1);
            return reference;
        }

        // The mask keeps the index inside the ring, so the read needs no bounds check.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref Slot SlotAt(long position) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Slots), (nint)(position & m_Mask));

        /// <summary>Stops every later enqueue and returns how many the ring took, the next ring's first position.</summary>
        public long Freeze() => Interlocked.Add(ref m_Positions.Enqueue, Frozen) - Frozen;
    }

    private struct Slot
    {
        public IReference? Reference;
        public long Sequence;
    }

    /// <summary>The two positions on cache lines of their own, so returning threads do not slow down taking ones.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Positions
    {
        [FieldOffset(64)]
        public long Enqueue;

        [FieldOffset(128)]
        public long Dequeue;
    }
}
