/*
 * Creates, finds and destroys object pools by name and pooled type; lookup and creation may return
 * null, so callers must check.
 */
namespace Framework.ObjectPool;

public interface IObjectPoolModule
{
    int Count { get; }

    IObjectPool<T>? GetObjectPool<T>(string poolName) where T : ObjectBase;

    IObjectPool<T>? CreateObjectPool<T>(string poolName, int capacity, float expireTime) where T : ObjectBase;

    void DestroyObjectPool<T>(string poolName, IObjectPool<T>? objPool) where T : ObjectBase;

    void ReleaseAllUnused();
}
