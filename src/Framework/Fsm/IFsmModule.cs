/*
 * Creates state machines from lists of state types and destroys them by owner.
 */
namespace Framework.Fsm;

public interface IFsmModule
{
    IFsm? CreateFsm<T>(T owner, List<Type> fsmStateList, object[] userData) where T : class;

    void DestroyFsm<T>(T owner) where T : class;
}
