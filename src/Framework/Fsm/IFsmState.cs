/*
 * Lifecycle hooks of one state, plus its request to switch.
 */
namespace Framework.Fsm;

public interface IFsmState
{
    /// <summary>
    /// FsmState stores the machine here, so its ChangeState works only afterwards.
    /// </summary>
    void OnInit(IFsm fsmController, object[] userData);

    void OnEnter(object[] args);

    void OnUpdate(float elapseTime, float realElapseTime);

    void OnPause();

    void OnResume();

    void OnExit();

    void ChangeState<T>(object[] args) where T : IFsmState;
}
