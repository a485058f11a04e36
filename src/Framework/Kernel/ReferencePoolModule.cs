using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Kernel;

/// <summary>
/// Per-type free lists of small records, shared by the whole engine (in the shell, the whole process) and safe from
/// any thread: one lock on the type table; each type's free list is lock-free.
/// </summary>
/// <remarks>
/// The type table is a <see cref="CopyOnWriteTypeTable{TEntry}"/>. The typed forms also keep their collection in a
/// per-type cache that <see cref="ClearAllReference"/> invalidates and that is refilled when another engine asks, so
/// taking and returning a record touches no lock at all.
/// </remarks>
public sealed class ReferencePoolModule : FrameworkModule, IReferencePoolModule
{
    private static CopyOnWriteTypeTable<ReferenceCollection> Collections => EngineState<State>.Current.Collections;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear() => ClearAllReference();

    public void ClearAllReference() => EngineState<State>.Current.ClearAll();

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
        // A type the cache holds passed the checks when it was first asked for, or is the run-time type of a released
        // record, so it is not checked again.
        var collections = Collections;
        var collection = referenceType == null ? null : collections.CachedOf(referenceType);
        if (collection == null)
        {
            if (!IsReferenceType(referenceType))
            {
                return null;
            }

            collection = collections.Of(referenceType);
        }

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
    public void Release(IReference? reference) => ReleaseReference(reference);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ReleaseReference(IReference? reference)
    {
        var collection = reference == null ? null : Collections.CachedOf(reference);
        if (collection == null)
        {
            ReleaseUncached(reference);
            return;
        }

        reference!.Clear();
        collection.Return(reference);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReleaseUncached(IReference? reference)
    {
        if (reference == null)
        {
            Log.Error("ReferencePoolModule : Reference is null.");
            return;
        }

        // An instance's run-time type is never abstract and implements the interface; only a boxed value fails the
        // check, and it never reaches the table.
        var collection = Collections.Of(reference, static type => !type.IsValueType);
        if (collection == null)
        {
            Log.Error("ReferencePoolModule : Reference type is not a non-abstract class.");
            return;
        }

        reference.Clear();
        collection.Return(reference);
    }

    /// <summary>One entry per collection, in the table's enumeration order.</summary>
    public static List<ReferenceInfo> GetReferenceInfoList()
    {
        var list = new List<ReferenceInfo>();
        GetReferenceInfoList(list);
        return list;
    }

    /// <summary>The same entries as <see cref="GetReferenceInfoList()"/> into a list the caller reuses, so reading them allocates nothing.</summary>
    public static void GetReferenceInfoList(List<ReferenceInfo> results)
    {
        results.Clear();
        Collections.ForEach(results, static (list, _, collection) => list.Add(collection.ToInfo()));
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
        return collection == null || collection.m_Detached || !ReferenceEquals(collection.m_Engine, EngineContext.Current)
            ? RememberCollection<T>()
            : collection;
    }

    private static ReferenceCollection RememberCollection<T>() where T : class, IReference
    {
        var engine = EngineContext.Current;
        var collection = engine.State<State>().Collections.GetOrAdd(typeof(T));
        collection.m_Engine = engine;
        TypedCollection<T>.s_Collection = collection;
        return collection;
    }

    private static ReferenceCollection GetCollection(Type referenceType) => Collections.GetOrAdd(referenceType);

    private static class TypedCollection<T>
    {
        // The collection of the engine that asked last; it names its engine, so another one refills the cache.
        internal static volatile ReferenceCollection? s_Collection;
    }

    /// <summary>One engine's collections; an engine given back drops their free records and detaches them from every cache.</summary>
    internal sealed class State : IDisposable
    {
        public readonly CopyOnWriteTypeTable<ReferenceCollection> Collections = new(static type => new ReferenceCollection(type));

        public void ClearAll() => Collections.Clear(static collection => collection.RemoveAll());

        public void Dispose() => ClearAll();
    }
}
