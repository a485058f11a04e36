using Engine;

namespace Framework.Kernel;

/// <summary>
/// Per-type free lists of small records, shared by the whole process and safe from any thread: one lock on the type
/// table, one per type's queue, taken in that order only.
/// </summary>
/// <remarks>
/// The type table is copy-on-write: its lock guards creating a collection and publishing the new table, while
/// lookups read the published table without the lock, so the hot paths pay only for the queue's lock. The typed
/// forms also keep their collection in a per-type cache that <see cref="ClearAllReference"/> invalidates.
/// </remarks>
public sealed class ReferencePoolModule : FrameworkModule, IReferencePoolModule
{
    private static readonly Lock s_DicLock = new();
    private static volatile Dictionary<Type, ReferenceCollection> ReferenceCollectionDic = [];

    // Each thread remembers the collection of the type it released last: a thread releasing records of one type in a
    // row (an event dispatch loop, a socket's receive loop) then skips the table lookup.
    [ThreadStatic]
    private static Type? t_LastReleasedType;

    [ThreadStatic]
    private static ReferenceCollection? t_LastReleasedCollection;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear() => ClearAllReference();

    public void ClearAllReference() => ClearAll();

    private static void ClearAll()
    {
        lock (s_DicLock)
        {
            foreach (var collection in ReferenceCollectionDic.Values)
            {
                collection.RemoveAll();
                collection.m_Detached = true;
            }

            ReferenceCollectionDic = [];
        }
    }

    public T Acquire<T>() where T : class, IReference, new() => (T?)GetCollection<T>().TakeFree() ?? new T();

    public void Add<T>(int num) where T : class, IReference, new() => GetCollection<T>().Add(static () => new T(), num);

    public void Remove<T>(int num) where T : class, IReference, new() => GetCollection<T>().Remove(num);

    public void RemoveAll<T>() where T : class, IReference, new() => GetCollection<T>().RemoveAll();

    public IReference? Acquire(Type? referenceType)
    {
        if (!IsReferenceType(referenceType))
        {
            return null;
        }

        var collection = GetCollection(referenceType);
        return collection.TakeFree() ?? collection.Construct();
    }

    public void Add(Type? referenceType, int num)
    {
        if (IsReferenceType(referenceType))
        {
            var collection = GetCollection(referenceType);
            collection.Add(collection.Construct, num);
        }
    }

    public void Remove(Type? referenceType, int num)
    {
        if (IsReferenceType(referenceType))
        {
            GetCollection(referenceType).Remove(num);
        }
    }

    public void RemoveAll(Type? referenceType)
    {
        if (IsReferenceType(referenceType))
        {
            GetCollection(referenceType).RemoveAll();
        }
    }

    /// <summary>Clears the record and queues it; there is no check that it came from the pool or is not already free.</summary>
    public void Release(IReference? reference)
    {
        if (reference == null)
        {
            Log.Error("ReferencePoolModule : Reference is null.");
            return;
        }

        // An instance's run-time type is never abstract and implements the interface; only a boxed value fails the check.
        var referenceType = reference.GetType();
        if (referenceType.IsValueType)
        {
            Log.Error("ReferencePoolModule : Reference type is not a non-abstract class.");
            return;
        }

        var collection = t_LastReleasedType == referenceType && t_LastReleasedCollection is { m_Detached: false } last
            ? last
            : GetCollection(referenceType);
        t_LastReleasedType = referenceType;
        t_LastReleasedCollection = collection;
        reference.Clear();
        collection.Return(reference);
    }

    /// <summary>One entry per collection, in the table's enumeration order.</summary>
    public static List<ReferenceInfo> GetReferenceInfoList()
    {
        lock (s_DicLock)
        {
            var list = new List<ReferenceInfo>(ReferenceCollectionDic.Count);
            foreach (var collection in ReferenceCollectionDic.Values)
            {
                list.Add(collection.ToInfo());
            }

            return list;
        }
    }

    /// <summary>The same entries as <see cref="GetReferenceInfoList()"/> into a list the caller reuses, so reading them allocates nothing.</summary>
    public static void GetReferenceInfoList(List<ReferenceInfo> results)
    {
        results.Clear();
        lock (s_DicLock)
        {
            foreach (var collection in ReferenceCollectionDic.Values)
            {
                results.Add(collection.ToInfo());
            }
        }
    }

    private static bool IsReferenceType([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Type? referenceType)
    {
        if (referenceType == null)
        {
            Log.Error("ReferencePoolModule : Reference type is null.");
            return false;
        }

        if (!referenceType.IsClass || referenceType.IsAbstract)
        {
            Log.Error("ReferencePoolModule : Reference type is not a non-abstract class.");
            return false;
        }

        if (!typeof(IReference).IsAssignableFrom(referenceType))
        {
            Log.Error("ReferencePoolModule : Reference type is not a subclass of IReference.");
            return false;
        }

        return true;
    }

    private static ReferenceCollection GetCollection<T>() where T : class, IReference
    {
        var collection = TypedCollection<T>.s_Collection;
        if (collection == null || collection.m_Detached)
        {
            collection = GetCollection(typeof(T));
            TypedCollection<T>.s_Collection = collection;
        }

        return collection;
    }

    private static ReferenceCollection GetCollection(Type referenceType)
    {
        if (ReferenceCollectionDic.TryGetValue(referenceType, out var collection))
        {
            return collection;
        }

        lock (s_DicLock)
        {
            var current = ReferenceCollectionDic;
            if (current.TryGetValue(referenceType, out collection))
            {
                return collection;
            }

            collection = new ReferenceCollection(referenceType);
            ReferenceCollectionDic = new Dictionary<Type, ReferenceCollection>(current) { [referenceType] = collection };
            return collection;
        }
    }

    /// <summary>Forgets every collection; tests start from an empty pool.</summary>
    internal static void Reset() => ClearAll();

    private static class TypedCollection<T>
    {
        internal static ReferenceCollection? s_Collection;
    }
}
