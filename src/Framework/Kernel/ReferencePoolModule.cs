using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Kernel;

/// <summary>
/// Per-type free lists of small records, shared by the whole process and safe from any thread: one lock on the type
/// table; each type's free list is lock-free.
/// </summary>
/// <remarks>
/// The type table is copy-on-write: its lock guards creating a collection and publishing the new table, while
/// lookups read the published table without the lock. The typed forms also keep their collection in a per-type cache
/// that <see cref="ClearAllReference"/> invalidates, so taking and returning a record touches no lock at all.
/// </remarks>
public sealed class ReferencePoolModule : FrameworkModule, IReferencePoolModule
{
    private static readonly Lock s_DicLock = new();
    private static volatile Dictionary<Type, ReferenceCollection> ReferenceCollectionDic = [];

    // Release finds a record's collection here by the record's type handle before it looks in the table. Entries are
    // published whole by any thread; a reader checks the type, so a race only costs a table lookup.
    private static readonly ReferenceCollection?[] s_ReleaseCache = new ReferenceCollection?[TypeSlot.Count];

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
            Array.Clear(s_ReleaseCache);
        }
    }

    public T Acquire<T>() where T : class, IReference, new() => AcquireTyped<T>();

    // A collection holds instances of exactly its type (Release files a record under its run-time type), so the free
    // instance needs no cast check. Inlined, so that at a call site that names its record type the per-type cache is
    // a plain static rather than a lookup through the generic context.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T AcquireTyped<T>() where T : class, IReference, new() =>
        Unsafe.As<T?>(GetCollection<T>().TakeFree()) ?? new T();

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

        var handle = Type.GetTypeHandle(reference).Value;
        var slot = TypeSlot.Of(handle);
        var collection = s_ReleaseCache[slot];
        if (collection == null || collection.m_TypeHandle != handle || collection.m_Detached)
        {
            // An instance's run-time type is never abstract and implements the interface; only a boxed value fails
            // the check, and it never reaches the cache.
            var referenceType = reference.GetType();
            if (referenceType.IsValueType)
            {
                Log.Error("ReferencePoolModule : Reference type is not a non-abstract class.");
                return;
            }

            collection = GetCollection(referenceType);
            s_ReleaseCache[slot] = collection;
        }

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReferenceCollection GetCollection<T>() where T : class, IReference
    {
        var collection = TypedCollection<T>.s_Collection;
        return collection == null || collection.m_Detached ? RememberCollection<T>() : collection;
    }

    private static ReferenceCollection RememberCollection<T>() where T : class, IReference
    {
        var collection = GetCollection(typeof(T));
        TypedCollection<T>.s_Collection = collection;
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
