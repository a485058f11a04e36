/*
 * Checks the state machines made by FsmModule, both alone and as a set that the module ticks and
 * clears. The states write the name of each hook they run to m_Journal, which reaches them as user
 * data at creation, so a test reads the exact order of calls from one list. Tests often clear that
 * list after the setup, to leave only the calls under test. The module keeps one machine per
 * owner, and the later tests change that set while it is being walked.
 */
using Engine;
using Framework.Fsm;
using Framework.Kernel;

namespace Framework.Tests.Fsm;

public sealed class FsmTests : FrameworkTestBase
{
    /// <summary>
    /// Shared by all machines of a test, so the order between machines can be seen too.
    /// </summary>
    private readonly List<string> m_Journal = [];
    private readonly FsmModule m_Module;

    public FsmTests() => m_Module = CreateModule<FsmModule>();

    /// <summary>
    /// CreateFsm returns null for a refused owner, and the result is passed on unchecked; tests
    /// that expect a refusal call the module directly. The journal is the first element of the user
    /// data.
    /// </summary>
    private IFsm Create(object owner, params Type[] states) => m_Module.CreateFsm(owner, [.. states], [m_Journal])!;

    [Fact]
    public void A_new_machine_runs_with_no_state_and_ignores_updates()
    {
        var fsm = Create(new object(), typeof(StateA), typeof(StateB));

        // With no current state there is no hook to call, so update, pause and resume leave only
        // the two OnInit entries in the journal.
        fsm.Update(1, 1);
        fsm.Pause();
        fsm.Resume();

        Assert.Equal(FsmStatus.Running, fsm.Status);
        Assert.Null(fsm.CurrentState);
        Assert.Null(fsm.PreviousState);
        Assert.Equal(["StateA.OnInit", "StateB.OnInit"], m_Journal);
    }

    [Fact]
    public void Switching_A_B_A_exits_and_enters_in_order_and_remembers_the_previous_state()
    {
        var fsm = Create(new object(), typeof(StateA), typeof(StateB));
        m_Journal.Clear();
        object[] args = ["go"];

        fsm.ChangeState<StateA>([]);
        // The first switch leaves no state behind, so there is nothing to remember yet.
        Assert.Null(fsm.PreviousState);
        fsm.ChangeState(typeof(StateB), args);
        fsm.ChangeState<StateA>([]);

        Assert.Equal(["StateA.OnEnter", "StateA.OnExit", "StateB.OnEnter", "StateB.OnExit", "StateA.OnEnter"], m_Journal);
        Assert.IsType<StateB>(fsm.PreviousState);
        Assert.IsType<StateA>(fsm.CurrentState);
        // The arguments reach OnEnter as the very array the caller passed, not as a copy.
        Assert.Same(args, ((StateB)fsm.PreviousState!).EnteredWith);
    }

    [Fact]
    public void Switching_to_the_current_state_exits_and_reenters_it()
    {
        var fsm = Create(new object(), typeof(StateA));
        fsm.ChangeState<StateA>([]);
        m_Journal.Clear();

        fsm.ChangeState<StateA>([]);

        Assert.Equal(["StateA.OnExit", "StateA.OnEnter"], m_Journal);
        // A machine holds one instance per state type, so leaving and re-entering makes the same
        // object both previous and current.
        Assert.Same(fsm.CurrentState, fsm.PreviousState);
    }

    [Fact]
    public void A_state_asks_its_own_machine_to_switch()
    {
        var fsm = Create(new object(), typeof(StateA), typeof(StateB));
        fsm.ChangeState<StateA>([]);

        ((StateA)fsm.CurrentState!).ChangeState<StateB>([]);

        Assert.IsType<StateB>(fsm.CurrentState);
        // The state left behind still refers to the machine it was built for.
        Assert.Same(fsm, ((StateA)fsm.PreviousState!).Machine);
    }

    [Fact]
    public void Pause_stops_updates_until_resume_and_neither_looks_at_the_previous_flag()
    {
        var fsm = Create(new object(), typeof(StateA), typeof(StateB));
        fsm.ChangeState<StateA>([]);
        m_Journal.Clear();

        fsm.Pause();
        // Pausing again is not filtered out: OnPause runs a second time.
        fsm.Pause();
        fsm.Update(0.5f, 1);
        // Switching works while paused and does not lift the pause. StateB therefore gets OnResume
        // later without ever having had OnPause.
        fsm.ChangeState<StateB>([]);
        Assert.Equal(FsmStatus.Pause, fsm.Status);
        fsm.Resume();
        fsm.Update(0.5f, 1);

        Assert.Equal(["StateA.OnPause", "StateA.OnPause", "StateA.OnExit", "StateB.OnEnter", "StateB.OnResume", "StateB.OnUpdate 0.5 1"], m_Journal);
        Assert.Equal(FsmStatus.Running, fsm.Status);
    }

    [Fact]
    public void Building_skips_duplicates_and_types_that_are_not_states()
    {
        var fsm = Create(new object(), typeof(StateA), typeof(StateA), typeof(string), typeof(InterfaceOnlyState), typeof(JournalState), typeof(StateB));

        // Each refused type is logged and skipped, and the building goes on, so StateB at the end
        // of the list is still usable.
        Assert.Equal(["StateA.OnInit", "StateB.OnInit"], m_Journal);
        Assert.Equal(
            [
                "Fsm : FsmState is already exists Framework.Tests.Fsm.StateA.",
                "Fsm : FsmState is not sub class of IFsmState System.String.",
                "Fsm : FsmState is not sub class of IFsmState Framework.Tests.Fsm.InterfaceOnlyState.",
                "Fsm : FsmState is not sub class of IFsmState Framework.Tests.Fsm.JournalState.",
            ],
            LogSink.Errors);
        fsm.ChangeState<StateB>([]);
        Assert.IsType<StateB>(fsm.CurrentState);
    }

    [Fact]
    public void Switching_to_a_missing_or_null_state_changes_nothing()
    {
        var fsm = Create(new object(), typeof(StateA));
        fsm.ChangeState<StateA>([]);
        m_Journal.Clear();

        fsm.ChangeState<StateB>([]);
        fsm.ChangeState(null, []);

        // The target is looked up before the current state is left, so a failed switch does not
        // run OnExit.
        Assert.Empty(m_Journal);
        Assert.IsType<StateA>(fsm.CurrentState);
        Assert.Equal(["Fsm : FsmState is not exist in current Fsm Framework.Tests.Fsm.StateB.", "Fsm : FsmState type is null."], LogSink.Errors);
    }

    [Fact]
    public void One_machine_per_owner_compared_by_identity()
    {
        var owner = new OwnerWithValueEquality();
        var first = Create(owner, typeof(StateA));

        Assert.Null(m_Module.CreateFsm(owner, [typeof(StateB)], [m_Journal]));
        // This owner equals the first one by value and has the same hash code, so it is accepted
        // only because the module compares references.
        Assert.NotNull(m_Module.CreateFsm(new OwnerWithValueEquality(), [typeof(StateB)], [m_Journal]));

        Assert.Equal(["FsmModule : The Fsm for this owner already exists."], LogSink.Errors);
        // The refused second creation has not replaced or harmed the first machine.
        first.ChangeState<StateA>([]);
        Assert.IsType<StateA>(first.CurrentState);
    }

    private sealed class OwnerWithValueEquality
    {
        /// <summary>
        /// Makes all instances equal, and the constant hash code below agrees with that, as a
        /// lookup by value would need to mix them up.
        /// </summary>
        public override bool Equals(object? obj) => obj is OwnerWithValueEquality;

        public override int GetHashCode() => 1;
    }

    [Fact]
    public void DestroyFsm_exits_the_current_state_once_and_leaves_an_empty_machine()
    {
        var owner = new object();
        var fsm = Create(owner, typeof(StateA));
        fsm.ChangeState<StateA>([]);
        fsm.Pause();
        m_Journal.Clear();

        m_Module.DestroyFsm(owner);
        // The owner is already gone, so this only logs an error and the exit hook does not run
        // again.
        m_Module.DestroyFsm(owner);
        // The destroyed machine can still be called, but it has no states left to switch to.
        fsm.ChangeState<StateA>([]);

        Assert.Equal(["StateA.OnExit"], m_Journal);
        Assert.Null(fsm.CurrentState);
        Assert.Null(fsm.PreviousState);
        // Destroying a machine leaves its pause status as it was.
        Assert.Equal(FsmStatus.Pause, fsm.Status);
        Assert.Equal(["FsmModule : The Fsm for this owner not exists.", "Fsm : FsmState is not exist in current Fsm Framework.Tests.Fsm.StateA."], LogSink.Errors);
    }

    [Fact]
    public void A_null_owner_is_refused()
    {
        // The type argument is written out because it cannot be inferred from a bare null.
        Assert.Null(m_Module.CreateFsm<object>(null!, [typeof(StateA)], [m_Journal]));
        m_Module.DestroyFsm<object>(null!);

        Assert.Equal(["FsmModule : The owner is null.", "FsmModule : The owner is null."], LogSink.Errors);
    }

    [Fact]
    public void Tick_updates_every_machine_with_both_frame_times()
    {
        Create("one", typeof(StateA)).ChangeState<StateA>([]);
        Create("two", typeof(StateB)).ChangeState<StateB>([]);
        // The Game component passes the engine's step on to the registered modules, so this test
        // goes through the loop instead of calling Tick itself.
        new SceneObject("Game").AddComponent<Game>();
        Assert.Same(m_Module, Game.GetModule<IFsmModule>());
        Time.TimeScale = 0.5f;
        m_Journal.Clear();

        EngineLoop.Step(0.5f);

        // The first number is the scaled frame time, 0.5 * 0.5 = 0.25; the second is the unscaled
        // 0.5.
        Assert.Equal(["StateA.OnUpdate 0.25 0.5", "StateB.OnUpdate 0.25 0.5"], m_Journal);
    }

    [Fact]
    public void Machines_created_or_destroyed_during_a_tick_walk_keep_the_walk_whole()
    {
        var a = Create("a", typeof(StateA));
        a.ChangeState<StateA>([]);
        Create("b", typeof(StateB)).ChangeState<StateB>([]);
        Create("c", typeof(StateC)).ChangeState<StateC>([]);
        // A destroys B's machine, which the walk has not reached yet, and creates a new one for a fourth owner.
        ((StateA)a.CurrentState!).OnUpdateAction = () =>
        {
            // Owners are compared by reference. This finds the machine made above because equal
            // string literals in one assembly are the same object; a string built at run time
            // would not match.
            m_Module.DestroyFsm("b");
            Create("d", typeof(StateB)).ChangeState<StateB>([]);
        };
        m_Journal.Clear();

        m_Module.Tick(1, 1);
        // The walk skips the destroyed machine and does not update the one added on the way, yet
        // still reaches C. The new machine shows only OnInit and OnEnter.
        Assert.Equal(["StateA.OnUpdate 1 1", "StateB.OnExit", "StateB.OnInit", "StateB.OnEnter", "StateC.OnUpdate 1 1"], m_Journal);

        ((StateA)a.CurrentState!).OnUpdateAction = null;
        m_Journal.Clear();
        m_Module.Tick(1, 1);
        // The new machine took the freed entry of the destroyed one, so the table walks it second.
        Assert.Equal(["StateA.OnUpdate 1 1", "StateB.OnUpdate 1 1", "StateC.OnUpdate 1 1"], m_Journal);
        // Four machines were made and one was destroyed, leaving those of a, c and d.
        Assert.Equal(3, m_Module.Count);
    }

    [Fact]
    public void Clear_destroys_every_machine_including_one_made_while_clearing()
    {
        var a = Create("a", typeof(StateA));
        a.ChangeState<StateA>([]);
        Create("b", typeof(StateB)).ChangeState<StateB>([]);
        // Never enters a state, so it is destroyed without an entry in the journal.
        Create("idle", typeof(StateC));
        var late = false;
        ((StateA)a.CurrentState!).OnUpdateAction = null;
        m_Journal.Clear();
        // LateMakerState expects the journal first and the exit action second. The late flag lets
        // the action create its extra machine only once, however often the exit hook runs.
        m_Module.CreateFsm("late-maker", [typeof(LateMakerState)], [m_Journal, (Action)(() =>
        {
            if (!late)
            {
                late = true;
                Create("late", typeof(StateC)).ChangeState<StateC>([]);
            }
        })])!.ChangeState<LateMakerState>([]);
        // Drops the entries from the setup, so only what Clear causes is compared.
        m_Journal.Clear();

        m_Module.Clear();

        // The last three entries belong to the machine made inside the exit hook. It was created,
        // entered and then exited by the same Clear, so clearing goes on until no machine is left.
        Assert.Equal(["StateA.OnExit", "StateB.OnExit", "LateMakerState.OnExit", "StateC.OnInit", "StateC.OnEnter", "StateC.OnExit"], m_Journal);
        Assert.Equal(0, m_Module.Count);
        Assert.Empty(LogSink.Errors);
    }

    /// <summary>Creates another machine from its exit hook.</summary>
    public sealed class LateMakerState : FsmState
    {
        private List<string> m_Journal = [];
        /// <summary>
        /// Does nothing until OnInit puts the caller's action in its place.
        /// </summary>
        private Action m_OnExit = () => { };

        /// <summary>
        /// Needs both elements of userData in this order; a missing one or one of another type
        /// throws while the machine is being built.
        /// </summary>
        public override void OnInit(IFsm fsmController, object[] userData)
        {
            base.OnInit(fsmController, userData);
            m_Journal = (List<string>)userData[0];
            m_OnExit = (Action)userData[1];
        }

        public override void OnExit()
        {
            // Written before the action runs, so this entry precedes those of the machine the
            // action creates.
            m_Journal.Add("LateMakerState.OnExit");
            m_OnExit();
        }
    }
}
