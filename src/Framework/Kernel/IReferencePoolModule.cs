namespace Framework.Kernel;

public interface IReferencePoolModule
{
    void ClearAllReference();

    /// <summary>A free <typeparamref name="T"/> (the oldest) or a new one.</summary>
    /// <remarks>
    /// Sealed, so a call through the interface is a plain call the JIT can inline: dispatching a generic method
    /// virtually costs about as much as taking the record itself, and the pool is class-level state with one
    /// implementation anyway.
    /// </remarks>
    sealed T Acquire<T>() where T : class, IReference, new() => ReferencePoolModule.AcquireTyped<T>();

    void Add<T>(int num) where T : class, IReference, new();

    void Remove<T>(int num) where T : class, IReference, new();

    void RemoveAll<T>() where T : class, IReference, new();

    IReference? Acquire(Type? referenceType);

    void Add(Type? referenceType, int num);

    void Remove(Type? referenceType, int num);

    void RemoveAll(Type? referenceType);

    /// <summary>Clears the record and queues it; there is no check that it came from the pool or is not already free.</summary>
    /// <remarks>
    /// Sealed like <see cref="Acquire{T}"/>: the common case (a type the pool has seen) is inlined into the caller,
    /// where the record's own type is often known and its <c>Clear</c> needs no dispatch.
    /// </remarks>
    sealed void Release(IReference? reference) => ReferencePoolModule.ReleaseReference(reference);
}
