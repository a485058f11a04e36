using Framework.Kernel;

namespace Framework.Manager;

/// <summary>
/// The game's managers, at most one per exact class, in registration order. A manager registered while the list is
/// walked (from a Tick, Reset or Clear) joins from the next walk; Clear also clears such latecomers, so none
/// survives the kernel's shutdown.
/// </summary>
public sealed class ManagerModule : FrameworkModule, IManagerModule
{
    private readonly List<ManagerBase> m_ManagerList = [];
    private WalkSnapshot<ManagerBase> m_Walk;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        foreach (var manager in m_Walk.Of(m_ManagerList))
        {
            manager.Tick(elapseTime, realElapseTime);
        }
    }

    public override void Clear()
    {
        while (m_ManagerList.Count > 0)
        {
            var managers = m_ManagerList.ToArray();
            foreach (var manager in managers)
            {
                manager.Clear();
            }

            m_ManagerList.RemoveAll(m => Array.IndexOf(managers, m) >= 0);
            m_Walk.Invalidate();
        }
    }

    /// <summary>The manager of exactly class T; a new one is constructed and initialised before it joins the list.</summary>
    public T RegisterManager<T>() where T : ManagerBase, new()
    {
        var existing = GetManager<T>();
        if (existing != null)
        {
            return existing;
        }

        var manager = new T();
        manager.Init();
        m_ManagerList.Add(manager);
        m_Walk.Invalidate();
        return manager;
    }

    /// <summary>The manager whose run-time class is exactly T (not a derived class), or null.</summary>
    public T? GetManager<T>() where T : ManagerBase
    {
        foreach (var manager in m_ManagerList)
        {
            if (manager.GetType() == typeof(T))
            {
                return (T)manager;
            }
        }

        return null;
    }

    public void ResetManager()
    {
        foreach (var manager in m_Walk.Of(m_ManagerList))
        {
            manager.Reset();
        }
    }
}
