using Engine;
using Framework.Kernel;
using Framework.ObjectPool;

namespace DemoGame.Play;

/// <summary>
/// One object pool of the object pool module for one kind of actor, with the live ones in a list for the field's
/// per-frame pass. A spawn reuses a free actor of the name or, when none is free, takes a new one from the reference
/// pool and registers it in use.
/// </summary>
public sealed class ActorPool<T>
    where T : SpriteActor, new()
{
    private readonly IObjectPool<T> m_Pool;
    private readonly Transform m_Parent;
    private readonly int m_SortingOrder;

    public ActorPool(string poolName, int capacity, float expireTime, Transform parent, int sortingOrder)
    {
        var module = Game.GetModule<IObjectPoolModule>()!;
        m_Pool = module.GetObjectPool<T>(poolName) ?? module.CreateObjectPool<T>(poolName, capacity, expireTime)!;
        m_Parent = parent;
        m_SortingOrder = sortingOrder;
        Live = new List<T>(capacity);
    }

    /// <summary>The spawned actors, oldest first.</summary>
    public List<T> Live { get; }

    public IObjectPool<T> Pool => m_Pool;

    /// <summary>A live actor of <paramref name="name"/>, built with <paramref name="texture"/> when it is new; null when the pool is full.</summary>
    public T? Spawn(string name, Texture? texture, float size)
    {
        var actor = m_Pool.Spawn(name);
        if (actor == null)
        {
            if (m_Pool.UsingCount + m_Pool.UnusedCount >= m_Pool.Capacity)
            {
                return null;
            }

            actor = Game.GetModule<IReferencePoolModule>()!.Acquire<T>();
            actor.Build(name, m_Parent, texture, size, m_SortingOrder);
            m_Pool.Register(actor, isNeed: true, name);
            actor.OnCreated();
        }
        else if (actor.Sprite != null)
        {
            actor.Sprite.Texture = texture;
        }

        Live.Add(actor);
        return actor;
    }

    /// <summary>Gives the live actor at <paramref name="index"/> back; the last live one takes its place.</summary>
    public void RecycleAt(int index)
    {
        var actor = Live[index];
        Live[index] = Live[^1];
        Live.RemoveAt(Live.Count - 1);
        m_Pool.Recycle(actor);
    }

    public void Recycle(T actor)
    {
        var index = Live.IndexOf(actor);
        if (index >= 0)
        {
            RecycleAt(index);
        }
    }

    public void RecycleAll()
    {
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            RecycleAt(i);
        }
    }
}
