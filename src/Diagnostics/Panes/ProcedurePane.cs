/*
 * Fills one reused list with the state machines, then uses it twice: to find the machine that
 * drives the procedures, and to write a table row for each machine.
 */
using Engine;
using Framework.Fsm;
using Framework.Kernel;
using Framework.Procedure;

namespace Diagnostics.Panes;

/// <summary>The current procedure and every state machine with its owner, current and previous state.</summary>
public sealed class ProcedurePane() : Pane("Procedures")
{
    private static readonly float[] s_Columns = [0, 180, 360, 560, 760];

    private readonly List<KeyValuePair<object, IFsm>> m_Machines = [];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        var fsmModule = ModuleFinder.Find<FsmModule>();
        // Cleared before the module is asked, so that rows of an earlier refresh vanish when the
        // module is no longer active.
        m_Machines.Clear();
        fsmModule?.GetAllFsms(m_Machines);

        var procedure = FindProcedure();
        text.Add(Palette.Heading, $"Procedure: {(procedure == null ? "none" : procedure.GetType().Name)}");
        text.Add(Palette.Heading, $"Owner\tOwner type\tState\tPrevious\tStatus");
        foreach (var (owner, machine) in m_Machines)
        {
            // A component is named after its scene object, which tells apart several owners of one
            // type; other owners have only their type name.
            var name = owner is Component component ? component.SceneObject.Name : owner.GetType().Name;
            text.Add(Palette.Text,
                $"{name}\t{owner.GetType().Name}\t{NameOf(machine.CurrentState)}\t{NameOf(machine.PreviousState)}\t{(machine.Status == FsmStatus.Pause ? "paused" : "running")}");
        }

        if (m_Machines.Count == 0)
        {
            text.Add(Palette.Dim, fsmModule == null ? "The state machine module is not active." : "No state machine exists.");
        }
    }

    /// <summary>
    /// Reads m_Machines, so it must run after Write has filled it. Null means that no procedure
    /// module owns a machine, or that its machine has no current procedure.
    /// </summary>
    private ProcedureBase? FindProcedure()
    {
        foreach (var (owner, machine) in m_Machines)
        {
            if (owner is ProcedureModule)
            {
                return machine.CurrentState as ProcedureBase;
            }
        }

        return null;
    }

    private static string NameOf(IFsmState? state) => state == null ? "-" : state.GetType().Name;
}
