using Engine;
using Framework.Kernel;

namespace Framework.ObjectPool;

/// <summary>
/// Every pool of the process, identified by object type and name, ticked in creation order. Pools created or
/// destroyed during a tick are ticked from the next frame (a destroyed pool is empty, so a pending tick is harmless).
/// </summary>
public sealed class ObjectPoolModule : FrameworkModule, IObjectPoolModule
{
    private static readonly List<ObjectPoolBase> ObjectPoolList = [];
    private static WalkSnapshot<ObjectPoolBase> s_Walk;

    public int Count => ObjectPoolList.Count;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        foreach (var pool in s_Walk.Of(ObjectPoolList))
        {
            pool.Update(elapseTime, realElapseTime);
        }
    }

    /// <summary>Shuts every pool down and removes it; a pool created by a release hook meanwhile goes in a further pass.</summary>
    public override void Clear()
    {
        while (ObjectPoolList.Count > 0)
        {
            foreach (var pool in ObjectPoolList.ToArray())
            {
                pool.ShutDown();
                ObjectPoolList.Remove(pool);
            }

            s_Walk.Invalidate();
        }
    }

    public IObjectPool<T>? GetObjectPool<T>(string poolName) where T : ObjectBase => Find<T>(poolName);

    public IObjectPool<T>? CreateObjectPool<T>(string poolName, int capacity, float expireTime) where T : ObjectBase
    {
        var existing = Find<T>(poolName);
        if (existing != null)
        {
            Log.Error("ObjectPoolModule : Object Pool is already exists, object type : " + existing.ObjectType.FullName + ".");
            return null;
        }

        var pool = new ObjectPool<T>(poolName, capacity, expireTime);
        ObjectPoolList.Add(pool);
        s_Walk.Invalidate();
        return pool;
    }

    /// <summary>Shuts down the pool found by type and name; the pool passed in only has to be present.</summary>
    public void DestroyObjectPool<T>(string poolName, IObjectPool<T>? objPool) where T : ObjectBase
    {
        var pool = objPool == null ? null : Find<T>(poolName);
        if (pool == null)
        {
            Log.Error("ObjectPoolModule : Object Pool is invalid.");
            return;
        }

        pool.ShutDown();
        ObjectPoolList.Remove(pool);
        s_Walk.Invalidate();
    }

    public void ReleaseAllUnused()
    {
        foreach (var pool in s_Walk.Of(ObjectPoolList))
        {
            pool.ReleaseAllUnused();
        }
    }

    /// <summary>Every pool in creation order, for diagnostics that read the counts without building info records.</summary>
    public static IReadOnlyList<ObjectPoolBase> ObjectPools => ObjectPoolList;

    public static ObjectPoolInfo[] GetAllObjectPoolInfo()
    {
        var infos = new ObjectPoolInfo[ObjectPoolList.Count];
        for (var i = 0; i < infos.Length; i++)
        {
            infos[i] = ObjectPoolList[i].GetObjectPoolInfo();
        }

        return infos;
    }

    private static ObjectPool<T>? Find<T>(string poolName) where T : ObjectBase
    {
        foreach (var pool in ObjectPoolList)
        {
            if (pool.ObjectType == typeof(T) && string.Equals(pool.Name, poolName, StringComparison.Ordinal))
            {
                return (ObjectPool<T>)pool;
            }
        }

        return null;
    }

    /// <summary>Forgets every pool without shutting it down; tests start from an empty module.</summary>
    internal static void Reset()
    {
        ObjectPoolList.Clear();
        s_Walk.Invalidate();
    }
}
