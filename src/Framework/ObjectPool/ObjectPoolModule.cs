using Engine;
using Framework.Kernel;

namespace Framework.ObjectPool;

/// <summary>
/// Every pool of the engine (in the shell, of the process), identified by object type and name, ticked in creation
/// order. Pools created or destroyed during a tick are ticked from the next frame (a destroyed pool is empty, so a
/// pending tick is harmless).
/// </summary>
public sealed class ObjectPoolModule : FrameworkModule, IObjectPoolModule
{
    private static State Pools => EngineState<State>.Current;

    public int Count => Pools.List.Count;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        foreach (var pool in Pools.Walk())
        {
            pool.Update(elapseTime, realElapseTime);
        }
    }

    /// <summary>Shuts every pool down and removes it; a pool created by a release hook meanwhile goes in a further pass.</summary>
    public override void Clear() => Pools.ShutDownAll();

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
        Pools.Add(pool);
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
        Pools.Remove(pool);
    }

    public void ReleaseAllUnused()
    {
        foreach (var pool in Pools.Walk())
        {
            pool.ReleaseAllUnused();
        }
    }

    /// <summary>Every pool in creation order, for diagnostics that read the counts without building info records.</summary>
    public static IReadOnlyList<ObjectPoolBase> ObjectPools => Pools.List;

    public static ObjectPoolInfo[] GetAllObjectPoolInfo()
    {
        var pools = Pools.List;
        var infos = new ObjectPoolInfo[pools.Count];
        for (var i = 0; i < infos.Length; i++)
        {
            infos[i] = pools[i].GetObjectPoolInfo();
        }

        return infos;
    }

    private static ObjectPool<T>? Find<T>(string poolName) where T : ObjectBase
    {
        foreach (var pool in Pools.List)
        {
            if (pool.ObjectType == typeof(T) && string.Equals(pool.Name, poolName, StringComparison.Ordinal))
            {
                return (ObjectPool<T>)pool;
            }
        }

        return null;
    }

    /// <summary>One engine's pools in creation order; an engine given back shuts down those still open.</summary>
    internal sealed class State : IDisposable
    {
        public readonly List<ObjectPoolBase> List = [];

        private WalkSnapshot<ObjectPoolBase> m_Walk;

        public ObjectPoolBase[] Walk() => m_Walk.Of(List);

        public void Add(ObjectPoolBase pool)
        {
            List.Add(pool);
            m_Walk.Invalidate();
        }

        public void Remove(ObjectPoolBase pool)
        {
            List.Remove(pool);
            m_Walk.Invalidate();
        }

        public void ShutDownAll()
        {
            while (List.Count > 0)
            {
                foreach (var pool in List.ToArray())
                {
                    pool.ShutDown();
                    Remove(pool);
                }
            }
        }

        public void Dispose() => ShutDownAll();
    }
}
