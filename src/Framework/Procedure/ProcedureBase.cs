using Framework.Fsm;

namespace Framework.Procedure;

/// <summary>Base of the game's top-level phases; a state of the procedure machine.</summary>
public abstract class ProcedureBase : FsmState
{
}
