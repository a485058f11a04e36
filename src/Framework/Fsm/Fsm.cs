using Engine;

namespace Framework.Fsm;

/// <summary>A machine of one instance per state class; it owns its states.</summary>
public sealed class Fsm : IFsm
{
    private readonly Dictionary<Type, IFsmState> m_FsmStateDic = [];
    private bool m_IsPause;

    /// <summary>
    /// Builds one instance of each listed state class, in order, and lets each initialise itself; enters none. An
    /// abstract state class cannot be built and is refused like a type that is no state.
    /// </summary>
    public Fsm(IEnumerable<Type> fsmStateList, object[] userData)
    {
        foreach (var stateType in fsmStateList)
        {
            if (stateType == null || !stateType.IsClass || stateType.IsAbstract || !stateType.IsSubclassOf(typeof(FsmState)))
            {
                Log.Error("Fsm : FsmState is not sub class of IFsmState " + stateType?.FullName + ".");
                continue;
            }

            if (m_FsmStateDic.ContainsKey(stateType))
            {
                Log.Error("Fsm : FsmState is already exists " + stateType.FullName + ".");
                continue;
            }

            var state = (IFsmState)Activator.CreateInstance(stateType)!;
            state.OnInit(this, userData);
            m_FsmStateDic.Add(stateType, state);
        }
    }

    public IFsmState? PreviousState { get; private set; }

    public IFsmState? CurrentState { get; private set; }

    public FsmStatus Status => m_IsPause ? FsmStatus.Pause : FsmStatus.Running;

    public void Update(float elapseTime, float realElapseTime)
    {
        if (!m_IsPause)
        {
            CurrentState?.OnUpdate(elapseTime, realElapseTime);
        }
    }

    public void Pause()
    {
        m_IsPause = true;
        CurrentState?.OnPause();
    }

    public void Resume()
    {
        m_IsPause = false;
        CurrentState?.OnResume();
    }

    /// <summary>Exits the current state and drops every state; the pause flag stays as it was.</summary>
    public void Destroy()
    {
        CurrentState?.OnExit();
        PreviousState = null;
        CurrentState = null;
        m_FsmStateDic.Clear();
    }

    public void ChangeState<T>(object[] args) where T : IFsmState => ChangeState(typeof(T), args);

    /// <summary>Exits the current state and enters the one of <paramref name="fsmType"/>, paused or not; a null type is refused.</summary>
    public void ChangeState(Type? fsmType, object[] args)
    {
        if (fsmType == null)
        {
            Log.Error("Fsm : FsmState type is null.");
            return;
        }

        if (!m_FsmStateDic.TryGetValue(fsmType, out var next))
        {
            Log.Error("Fsm : FsmState is not exist in current Fsm " + fsmType.FullName + ".");
            return;
        }

        PreviousState = CurrentState;
        CurrentState?.OnExit();
        CurrentState = next;
        next.OnEnter(args);
    }
}
