using Engine;
using Framework.Kernel;

namespace Framework.ObjectPool;

/// <summary>
/// Objects of one type kept for reuse under registration names. Every operation is a walk of a short list; free,
/// unlocked objects unused for longer than the expire time leave in a release pass run once per second of
/// unscaled time. Main thread only.
/// </summary>
public sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : ObjectBase
{
    private readonly List<Object<T>> m_ObjectList = [];
    private readonly IReferencePoolModule? m_ReferencePoolModule;
    private string m_Name;
    private int m_Capacity;
    private float m_ExpireTime;
    private float m_AutoReleaseTime;
    private readonly float m_AutoReleaseInterval = 1;

    // Records whose release hook is running: a pass started from such a hook leaves them to the pass that began them.
    private readonly List<Object<T>> m_InRelease = [];

    /// <summary>Stores the values as given, without the checks of the setters.</summary>
    internal ObjectPool(string name, int capacity, float expireTime)
    {
        m_ReferencePoolModule = Game.GetModule<IReferencePoolModule>();
        m_Name = name;
        m_Capacity = capacity;
        m_ExpireTime = expireTime;
    }

    public override string Name
    {
        get => m_Name;
        set => m_Name = value;
    }

    public override Type ObjectType => typeof(T);

    public override int UsingCount
    {
        get
        {
            var count = 0;
            foreach (var wrapper in m_ObjectList)
            {
                if (wrapper.IsInUse)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public override int UnusedCount => m_ObjectList.Count - UsingCount;

    public override int LockedCount
    {
        get
        {
            var count = 0;
            foreach (var wrapper in m_ObjectList)
            {
                if (wrapper.IsLock)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>A change releases every free, unlocked object at once, whichever way the capacity went.</summary>
    public override int Capacity
    {
        get => m_Capacity;
        set
        {
            if (value < 0)
            {
                Log.Error("ObjectPoolModule : The capacity of the object pool cannot be less than zero.");
                return;
            }

            if (value == m_Capacity)
            {
                return;
            }

            m_Capacity = value;
            Release(withExpiry: false);
        }
    }

    public override float ExpireTime
    {
        get => m_ExpireTime;
        set
        {
            if (value < 0)
            {
                Log.Error("ObjectPoolModule : The expire time of the object pool cannot be less than zero.");
                return;
            }

            m_ExpireTime = value;
        }
    }

    /// <summary>Tracks a new object, in use or free; an absent name is the empty name. No hook of the object runs.</summary>
    public void Register(T? obj, bool isNeed, string? objName)
    {
        if (obj == null)
        {
            Log.Error("ObjectPoolModule : Object is null.");
            return;
        }

        if (m_ObjectList.Count >= m_Capacity)
        {
            Log.Warning("ObjectPoolModule : Register failed because capacity exceeded, Object Name :" + objName);
            return;
        }

        if (Find(obj) != null)
        {
            Log.Error("ObjectPoolModule : Register failed because the object is already exists.");
            return;
        }

        var wrapper = m_ReferencePoolModule?.Acquire<Object<T>>() ?? new Object<T>();
        wrapper.Fill(obj, objName ?? string.Empty, isNeed, Time.UtcNow);
        m_ObjectList.Add(wrapper);
    }

    /// <summary>Whether a free object of exactly this name exists; an absent name matches nothing.</summary>
    public bool CanSpawn(string? objName)
    {
        foreach (var wrapper in m_ObjectList)
        {
            if (!wrapper.IsInUse && string.Equals(wrapper.Name, objName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public T? Spawn() => Spawn(string.Empty);

    /// <summary>The oldest free object of that name (locked ones included), or null.</summary>
    public T? Spawn(string? objName)
    {
        if (UnusedCount == 0)
        {
            return null;
        }

        objName ??= string.Empty;
        foreach (var wrapper in m_ObjectList)
        {
            if (!wrapper.IsInUse && string.Equals(wrapper.Name, objName, StringComparison.Ordinal))
            {
                wrapper.IsInUse = true;
                wrapper.LastUseTime = Time.UtcNow;
                wrapper.ExternalObject.OnSpawn();
                return wrapper.ExternalObject;
            }
        }

        return null;
    }

    /// <summary>Marks the object free (again, if it was free already) and calls its recycle hook.</summary>
    public void Recycle(T? obj)
    {
        if (obj == null)
        {
            Log.Error("ObjectPoolModule : Object is null.");
            return;
        }

        var wrapper = Find(obj);
        if (wrapper == null)
        {
            Log.Error("ObjectPoolModule : Can not Recycle because it was not generated from the object pool.");
            return;
        }

        wrapper.IsInUse = false;
        wrapper.LastUseTime = Time.UtcNow;
        obj.OnRecycle();
    }

    public void LockAll() => SetLock(null, all: true, isLock: true);

    public void UnlockAll() => SetLock(null, all: true, isLock: false);

    public void Lock(string? objName) => SetLock(objName, all: false, isLock: true);

    public void Unlock(string? objName) => SetLock(objName, all: false, isLock: false);

    private void SetLock(string? objName, bool all, bool isLock)
    {
        foreach (var wrapper in m_ObjectList)
        {
            if (all || string.Equals(wrapper.Name, objName, StringComparison.Ordinal))
            {
                wrapper.IsLock = isLock;
            }
        }
    }

    public override void ReleaseAllUnused() => Release(withExpiry: false);

    public bool IsHasObject(string? objName)
    {
        foreach (var wrapper in m_ObjectList)
        {
            if (string.Equals(wrapper.Name, objName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public override ObjectPoolInfo GetObjectPoolInfo()
    {
        var objects = new ObjectInfo[m_ObjectList.Count];
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = m_ObjectList[i].ToInfo();
        }

        return new ObjectPoolInfo(typeof(T), m_Name, m_Capacity, UsingCount, UnusedCount, m_ExpireTime, objects);
    }

    /// <summary>Adds up unscaled time and runs an expiry pass on the frame the sum reaches one second.</summary>
    public override void Update(float elapseTime, float realElapseTime)
    {
        m_AutoReleaseTime += realElapseTime;
        if (m_AutoReleaseTime < m_AutoReleaseInterval)
        {
            return;
        }

        Release(withExpiry: true);
    }

    /// <summary>Releases what can be released; objects in use or locked are forgotten without their release hook.</summary>
    public override void ShutDown()
    {
        Release(withExpiry: false);
        m_ObjectList.Clear();
    }

    /// <summary>
    /// The release pass, newest registration first: every free, unlocked object (with expiry: only those last used
    /// strictly longer ago than the expire time) gets its release hook and goes back to the reference pool with its
    /// record. Every pass restarts the one-second interval.
    /// </summary>
    private void Release(bool withExpiry)
    {
        m_AutoReleaseTime = 0;
        if (UnusedCount <= 0)
        {
            return;
        }

        var now = Time.UtcNow;
        var expireTicks = (double)m_ExpireTime * TimeSpan.TicksPerSecond;
        for (var i = m_ObjectList.Count - 1; i >= 0; i--)
        {
            // A release hook may have touched the pool; go on from what is left.
            if (i >= m_ObjectList.Count)
            {
                continue;
            }

            var wrapper = m_ObjectList[i];
            if (wrapper.IsLock || wrapper.IsInUse || (withExpiry && !((now - wrapper.LastUseTime).Ticks > expireTicks)) || m_InRelease.Contains(wrapper))
            {
                continue;
            }

            ReleaseRecord(wrapper, i);
        }
    }

    /// <summary>
    /// Lets one object go at once, in use or free, locked or not: its release hook runs and it leaves the pool. For an
    /// owner that finds an object it spawned unusable (its scene object destroyed elsewhere).
    /// </summary>
    internal void ReleaseObject(T obj)
    {
        var wrapper = Find(obj);
        if (wrapper != null && !m_InRelease.Contains(wrapper))
        {
            ReleaseRecord(wrapper, m_ObjectList.IndexOf(wrapper));
        }
    }

    private void ReleaseRecord(Object<T> wrapper, int index)
    {
        m_InRelease.Add(wrapper);
        try
        {
            wrapper.ExternalObject.OnRelease();
        }
        finally
        {
            m_InRelease.Remove(wrapper);
        }

        // The hook may have run a pass of its own or shut the pool down; the record still goes back exactly once.
        index = index < m_ObjectList.Count && m_ObjectList[index] == wrapper ? index : m_ObjectList.IndexOf(wrapper);
        if (m_ReferencePoolModule != null)
        {
            m_ReferencePoolModule.Release(wrapper);
        }
        else
        {
            wrapper.Clear();
        }

        if (index >= 0)
        {
            m_ObjectList.RemoveAt(index);
        }
    }

    private Object<T>? Find(T obj)
    {
        foreach (var wrapper in m_ObjectList)
        {
            if (ReferenceEquals(wrapper.ExternalObject, obj))
            {
                return wrapper;
            }
        }

        return null;
    }
}
