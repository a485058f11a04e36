/*
 * Drives one current state and switches between states by their type.
 */
namespace Framework.Fsm;

public interface IFsm
{
    IFsmState? PreviousState { get; }

    IFsmState? CurrentState { get; }

    FsmStatus Status { get; }

    void Update(float elapseTime, float realElapseTime);

    void Pause();

    void Resume();

    void Destroy();

    void ChangeState<T>(object[] args) where T : IFsmState;

    /// <summary>
    /// The compiler cannot check here that fsmType implements IFsmState.
    /// </summary>
    void ChangeState(Type? fsmType, object[] args);
}
