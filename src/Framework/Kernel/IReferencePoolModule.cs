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

    void Release(IReference? reference);
}
