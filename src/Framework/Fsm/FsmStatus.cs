/*
 * Tells a running state machine, the default value, from a paused one.
 */
namespace Framework.Fsm;

public enum FsmStatus
{
    Running = 0,
    Pause = 1,
}
