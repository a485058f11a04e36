using System.Collections;
using Engine;
using Framework.Fsm;
using Framework.Kernel;

namespace Framework.Procedure;

/// <summary>
/// Runs the game's procedures on one state machine. The procedure classes are named in scene data and resolved on
/// the first frame, so they may come from code loaded after the framework; the entrance procedure is entered at the
/// end of that frame. The machine is updated by the state machine module, not by this module's Tick.
/// </summary>
/// <remarks>
/// Before the machine exists (or after <see cref="Clear"/>) there is no current procedure and a change is refused
/// with the missing-machine error; an entrance name that resolves to no configured procedure enters nothing and
/// logs that the entrance procedure is invalid.
/// </remarks>
public sealed class ProcedureModule : FrameworkModule, IProcedureModule
{
    private Type? m_EntranceProcedure;
    private IFsm? m_ProcedureFsm;

    [SceneField]
    private string[] m_AllProcedureTypeNameList = [];

    [SceneField]
    private string m_EntranceProcedureTypeName = "";

    public override int Priority => -1;

    public ProcedureBase? CurrentProcedure => m_ProcedureFsm?.CurrentState as ProcedureBase;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear() => m_ProcedureFsm = null;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        var procedures = new List<Type>();
        foreach (var typeName in m_AllProcedureTypeNameList ?? [])
        {
            var procedureType = Utility.Assembly.GetType(typeName);
            if (procedureType == null)
            {
                Log.Error("ProcedureModule : Can not find procedure type.");
                continue;
            }

            if (string.Equals(typeName, m_EntranceProcedureTypeName, StringComparison.Ordinal))
            {
                m_EntranceProcedure = procedureType;
            }

            procedures.Add(procedureType);
        }

        m_ProcedureFsm = Game.GetModule<IFsmModule>()?.CreateFsm(this, procedures, []);
        yield return Wait.EndOfFrame;
        StartProcedure();
    }

    public void StartProcedure()
    {
        if (m_ProcedureFsm == null)
        {
            Log.Error("ProcedureModule : procedureFsm is null.");
            return;
        }

        if (m_EntranceProcedure == null)
        {
            Log.Error("ProcedureModule : Entrance procedure is invalid.");
            return;
        }

        m_ProcedureFsm.ChangeState(m_EntranceProcedure, []);
    }

    public void ChangeProcedure<T>(object[] args) where T : ProcedureBase
    {
        if (CanChangeTo(typeof(T)))
        {
            m_ProcedureFsm!.ChangeState<T>(args);
        }
    }

    public void ChangeProcedure(Type? procedureType, object[] args)
    {
        if (CanChangeTo(procedureType))
        {
            m_ProcedureFsm!.ChangeState(procedureType, args);
        }
    }

    /// <summary>Logs the change (a refused one too), then checks the target against the configured names.</summary>
    private bool CanChangeTo(Type? procedureType)
    {
        Log.Info("ChangeProcedure:  " + CurrentProcedure?.GetType().Name + " -> " + procedureType?.Name);
        if (procedureType == null || Array.IndexOf(m_AllProcedureTypeNameList ?? [], procedureType.FullName) < 0)
        {
            Log.Error("ProcedureModule : Can not find procedure type.");
            return false;
        }

        if (m_ProcedureFsm == null)
        {
            Log.Error("ProcedureModule : procedureFsm is null.");
            return false;
        }

        return true;
    }
}
