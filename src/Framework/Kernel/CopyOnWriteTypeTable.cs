using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework.Kernel;

/// <summary>
/// A table of one entry per type, read from any thread far more often than it changes: lookups read the published
/// dictionary without a lock, while adding an entry and clearing take the table's lock and publish a new dictionary,
/// so a reader always sees a whole table and an entry is created once. In front of it, a direct-mapped cache by type
/// handle finds the entry of an instance's type without a dictionary lookup.
/// </summary>
/// <remarks>
/// Guarantees under concurrent use: <see cref="GetOrAdd"/> and <see cref="Of"/> return the one entry of a type until
/// <see cref="Clear"/>; after a clear every entry from before is detached, and only a call that overlapped the clear
/// can still return one (a cache slot written with a detached entry is passed over). Walks run under the lock.
/// </remarks>
internal sealed class CopyOnWriteTypeTable<TEntry>(Func<Type, TEntry> create)
    where TEntry : TypeTableEntry
{
    private readonly Lock m_Lock = new();
    private readonly TEntry?[] m_Cache = new TEntry?[TypeSlot.Count];
    private volatile Dictionary<Type, TEntry> m_Entries = [];

    public bool Contains(Type type) => m_Entries.ContainsKey(type);

    public TEntry GetOrAdd(Type type)
    {
        if (m_Entries.TryGetValue(type, out var entry))
        {
            return entry;
        }

        lock (m_Lock)
        {
            var current = m_Entries;
            if (current.TryGetValue(type, out entry))
            {
                return entry;
            }

            entry = create(type);
            m_Entries = new Dictionary<Type, TEntry>(current) { [type] = entry };
            return entry;
        }
    }

    /// <summary>
    /// The entry of <paramref name="instance"/>'s run-time type, through the cache; null when <paramref name="accept"/>
    /// refuses a type the cache does not know (it is not added).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TEntry? Of(object instance, Func<Type, bool>? accept = null) => CachedOf(instance) ?? Remember(instance.GetType(), accept);

    /// <summary>The entry of <paramref name="instance"/>'s run-time type when the cache holds it, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TEntry? CachedOf(object instance) => Cached(TypeSlot.HandleOf(instance));

    /// <summary>The entry of <paramref name="type"/> when the cache holds it, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TEntry? CachedOf(Type type) => Cached(type.TypeHandle.Value);

    /// <summary>The entry of <paramref name="type"/>, found or added, and remembered in the cache.</summary>
    public TEntry Of(Type type) => Remember(type, accept: null)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TEntry? Cached(IntPtr handle)
    {
        // The slot is below the cache's length by construction, so the read needs no bounds check.
        var entry = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Cache), TypeSlot.Of(handle));
        return entry != null && entry.m_TypeHandle == handle && !entry.m_Detached ? entry : null;
    }

    /// <summary>Detaches and forgets every entry; <paramref name="each"/> runs on each under the lock first.</summary>
    public void Clear(Action<TEntry>? each = null)
    {
        lock (m_Lock)
        {
            foreach (var entry in m_Entries.Values)
            {
                each?.Invoke(entry);
                entry.m_Detached = true;
            }

            m_Entries = [];
            Array.Clear(m_Cache);
        }
    }

    /// <summary>Walks the entries in the table's enumeration order under the lock, so no entry is added or cleared meanwhile.</summary>
    public void ForEach<TState>(TState state, Action<TState, Type, TEntry> visit)
    {
        lock (m_Lock)
        {
            foreach (var (type, entry) in m_Entries)
            {
                visit(state, type, entry);
            }
        }
    }

    private TEntry? Remember(Type type, Func<Type, bool>? accept)
    {
        if (accept != null && !accept(type))
        {
            return null;
        }

        var entry = GetOrAdd(type);
        m_Cache[TypeSlot.Of(type.TypeHandle.Value)] = entry;
        return entry;
    }
}
