/*
 * Exposes the current procedure and switches it by generic or runtime type.
 */
namespace Framework.Procedure;

public interface IProcedureModule
{
    ProcedureBase? CurrentProcedure { get; }

    void ChangeProcedure<T>(object[] args) where T : ProcedureBase;

    void ChangeProcedure(Type? procedureType, object[] args);
}
