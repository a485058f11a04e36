using Engine;
using Framework.Kernel;

namespace Framework.Fsm;

/// <summary>
/// One machine per owner (compared by identity), updated every frame. Machines created during a walk are updated
/// from the next frame; a machine destroyed during a walk has no state left, so its pending update does nothing.
/// </summary>
public sealed class FsmModule : FrameworkModule, IFsmModule
{
    private readonly Dictionary<object, IFsm> m_FsmStateDic = new(ReferenceEqualityComparer.Instance);
    private WalkSnapshot<IFsm> m_Walk;

    public override int Priority => 1;

    internal int Count => m_FsmStateDic.Count;

    /// <summary>Every machine with its owner, into a list the caller reuses (diagnostics read it a few times a second).</summary>
    public void GetAllFsms(List<KeyValuePair<object, IFsm>> results)
    {
        results.Clear();
        foreach (var entry in m_FsmStateDic)
        {
            results.Add(entry);
        }
    }

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        foreach (var fsm in m_Walk.Of(m_FsmStateDic.Values))
        {
            fsm.Update(elapseTime, realElapseTime);
        }
    }

    /// <summary>
    /// Destroys every machine and forgets it. A machine created by a state's exit hook during the pass is destroyed
    /// in a further pass, so none outlives the module's clearing.
    /// </summary>
    public override void Clear()
    {
        while (m_FsmStateDic.Count > 0)
        {
            var machines = m_FsmStateDic.ToArray();
            foreach (var (_, fsm) in machines)
            {
                fsm.Destroy();
            }

            foreach (var (owner, fsm) in machines)
            {
                if (m_FsmStateDic.TryGetValue(owner, out var current) && current == fsm)
                {
                    m_FsmStateDic.Remove(owner);
                }
            }

            m_Walk.Invalidate();
        }
    }

    public IFsm? CreateFsm<T>(T owner, List<Type> fsmStateList, object[] userData) where T : class
    {
        if (owner == null)
        {
            Log.Error("FsmModule : The owner is null.");
            return null;
        }

        if (m_FsmStateDic.ContainsKey(owner))
        {
            Log.Error("FsmModule : The Fsm for this owner already exists.");
            return null;
        }

        var fsm = new Fsm(fsmStateList, userData);
        m_FsmStateDic.Add(owner, fsm);
        m_Walk.Invalidate();
        return fsm;
    }

    public void DestroyFsm<T>(T owner) where T : class
    {
        if (owner == null)
        {
            Log.Error("FsmModule : The owner is null.");
            return;
        }

        if (!m_FsmStateDic.TryGetValue(owner, out var fsm))
        {
            Log.Error("FsmModule : The Fsm for this owner not exists.");
            return;
        }

        fsm.Destroy();
        m_FsmStateDic.Remove(owner);
        m_Walk.Invalidate();
    }
}
