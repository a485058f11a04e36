namespace Framework.Kernel;

public interface IReferencePoolModule
{
    void ClearAllReference();

    T Acquire<T>() where T : class, IReference, new();

    void Add<T>(int num) where T : class, IReference, new();

    void Remove<T>(int num) where T : class, IReference, new();

    void RemoveAll<T>() where T : class, IReference, new();

    IReference? Acquire(Type? referenceType);

    void Add(Type? referenceType, int num);

    void Remove(Type? referenceType, int num);

    void RemoveAll(Type? referenceType);

    void Release(IReference? reference);
}
