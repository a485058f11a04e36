/*
 * Lends out reusable objects by name: Register adds one, Spawn marks a free one as in use, and
 * Recycle frees it again.
 */
namespace Framework.ObjectPool;

public interface IObjectPool<T> where T : ObjectBase
{
    string Name { get; }

    int UsingCount { get; }

    int UnusedCount { get; }

    int Capacity { get; set; }

    float ExpireTime { get; set; }

    void Register(T? obj, bool isNeed, string? objName);

    /// <summary>
    /// In ObjectPool a null name matches nothing here, while Spawn takes null as the empty name.
    /// </summary>
    bool CanSpawn(string? objName);

    T? Spawn();

    T? Spawn(string? objName);

    void Recycle(T? obj);

    void LockAll();

    void UnlockAll();

    void Lock(string? objName);

    void Unlock(string? objName);

    void ReleaseAllUnused();

    bool IsHasObject(string? objName);
}
