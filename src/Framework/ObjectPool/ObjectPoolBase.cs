namespace Framework.ObjectPool;

/// <summary>The untyped side of a pool, through which the module drives every pool alike.</summary>
public abstract class ObjectPoolBase
{
    public abstract string Name { get; set; }

    public abstract Type ObjectType { get; }

    public abstract int Capacity { get; set; }

    public abstract float ExpireTime { get; set; }

    public abstract int UsingCount { get; }

    public abstract int UnusedCount { get; }

    /// <summary>Objects whose lock keeps them from every release pass, free or in use.</summary>
    public abstract int LockedCount { get; }

    public abstract ObjectPoolInfo GetObjectPoolInfo();

    public abstract void Update(float elapseTime, float realElapseTime);

    public abstract void ShutDown();

    public abstract void ReleaseAllUnused();
}
