namespace Framework.Fsm;

/// <summary>Base of every state; concrete states override the hooks they need.</summary>
public abstract class FsmState : IFsmState
{
    /// <summary>The machine this state belongs to, set by <see cref="OnInit"/>.</summary>
    protected IFsm m_FsmController = null!;

    public virtual void OnInit(IFsm fsmController, object[] userData) => m_FsmController = fsmController;

    public virtual void OnEnter(object[] args)
    {
    }

    public virtual void OnUpdate(float elapseTime, float realElapseTime)
    {
    }

    public virtual void OnPause()
    {
    }

    public virtual void OnResume()
    {
    }

    public virtual void OnExit()
    {
    }

    /// <summary>Asks this state's machine to switch to T.</summary>
    public void ChangeState<T>(object[] args) where T : IFsmState => m_FsmController.ChangeState<T>(args);
}
