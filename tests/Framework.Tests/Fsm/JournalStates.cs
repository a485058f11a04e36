using Framework.Fsm;

namespace Framework.Tests.Fsm;

/// <summary>A state that writes its hooks to the journal passed as the first user-data item.</summary>
public abstract class JournalState : FsmState
{
    private List<string> m_Journal = [];

    public IFsm Machine => m_FsmController;

    public object[]? EnteredWith { get; private set; }

    /// <summary>Runs inside OnUpdate, so a test can act from within a walk.</summary>
    public Action? OnUpdateAction { get; set; }

    private string Label => GetType().Name;

    public override void OnInit(IFsm fsmController, object[] userData)
    {
        base.OnInit(fsmController, userData);
        m_Journal = (List<string>)userData[0];
        m_Journal.Add(Label + ".OnInit");
    }

    public override void OnEnter(object[] args)
    {
        EnteredWith = args;
        m_Journal.Add(Label + ".OnEnter");
    }

    public override void OnUpdate(float elapseTime, float realElapseTime)
    {
        m_Journal.Add($"{Label}.OnUpdate {elapseTime} {realElapseTime}");
        OnUpdateAction?.Invoke();
    }

    public override void OnPause() => m_Journal.Add(Label + ".OnPause");

    public override void OnResume() => m_Journal.Add(Label + ".OnResume");

    public override void OnExit() => m_Journal.Add(Label + ".OnExit");
}

public sealed class StateA : JournalState;

public sealed class StateB : JournalState;

public sealed class StateC : JournalState;

/// <summary>Implements the state interface without deriving from the base: machines refuse it.</summary>
public sealed class InterfaceOnlyState : IFsmState
{
    public void OnInit(IFsm fsmController, object[] userData)
    {
    }

    public void OnEnter(object[] args)
    {
    }

    public void OnUpdate(float elapseTime, float realElapseTime)
    {
    }

    public void OnPause()
    {
    }

    public void OnResume()
    {
    }

    public void OnExit()
    {
    }

    public void ChangeState<T>(object[] args) where T : IFsmState
    {
    }
}
