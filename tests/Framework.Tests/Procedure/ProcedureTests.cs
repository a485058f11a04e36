/*
 * Runs a procedure module inside real engine frames and checks which hooks fire, in what order,
 * and what gets logged. LoadScene builds the kernel root, the state machine module and the
 * procedure module from JSON, and EngineLoop.Step then lets the module create its machine and
 * enter the entrance. The machine constructs the procedures itself, so they report to a journal
 * kept as state of the current engine, which the tests read through the same static property.
 * Tests about later behaviour step once first and then clear the journal or skip the early log
 * lines.
 */
using System.Text.Json;
using Engine;
using Engine.Scenes;
using Framework.Fsm;
using Framework.Kernel;
using Framework.Procedure;
using Framework.Tests.Kernel;
using Platform.CodeLoading;

namespace Framework.Tests.Procedure;

/// <summary>What the procedures did, in order. The machine builds them, so they find it through the engine they run in.</summary>
public sealed class ProcedureJournal
{
    public List<string> Lines { get; } = [];
}

/// <summary>Writes its hooks to the procedure journal of its engine.</summary>
public abstract class JournalProcedure : ProcedureBase
{
    /// <summary>
    /// Looked up on each access, so the static property follows the engine that is current; a
    /// cached list would carry lines from one engine into another.
    /// </summary>
    public static List<string> Journal => EngineContext.Current.State<ProcedureJournal>().Lines;

    /// <summary>
    /// Holds the caller's array itself, not a copy, so a test can check by reference that the
    /// arguments were passed through. Null until the first entry.
    /// </summary>
    public object[]? EnteredWith { get; private set; }

    public override void OnInit(IFsm fsmController, object[] userData)
    {
        base.OnInit(fsmController, userData);
        Journal.Add($"{GetType().Name}.OnInit {userData.Length}");
    }

    public override void OnEnter(object[] args)
    {
        EnteredWith = args;
        Journal.Add($"{GetType().Name}.OnEnter {args.Length} at frame {Time.FrameCount}");
    }

    public override void OnUpdate(float elapseTime, float realElapseTime) => Journal.Add($"{GetType().Name}.OnUpdate at frame {Time.FrameCount}");

    public override void OnExit() => Journal.Add($"{GetType().Name}.OnExit");
}

public sealed class ProcedureA : JournalProcedure;

public sealed class ProcedureB : JournalProcedure;

public sealed class ProcedureC : JournalProcedure;

/// <summary>
/// A real, loadable type that no test puts in the configured names, so refusing it tests the list
/// check rather than a failed type lookup.
/// </summary>
public sealed class ProcedureUnlisted : JournalProcedure;

public sealed class ProcedureTests : FrameworkTestBase
{
    /// <summary>
    /// The module finds types by these strings, so they must follow any change of namespace or
    /// class name.
    /// </summary>
    private const string A = "Framework.Tests.Procedure.ProcedureA";
    private const string B = "Framework.Tests.Procedure.ProcedureB";
    private const string C = "Framework.Tests.Procedure.ProcedureC";

    private static List<string> Journal => JournalProcedure.Journal;

    /// <summary>Loads a game scene with the kernel root, the state machine module and a configured procedure module.</summary>
    private static ProcedureModule LoadScene(string[] names, string entrance, bool withFsmModule = true)
    {
        // The keys must match the module's field names, because this object becomes the
        // component's "fields" in the scene.
        var fields = JsonSerializer.Serialize(new Dictionary<string, object> { ["m_AllProcedureTypeNameList"] = names, ["m_EntranceProcedureTypeName"] = entrance });
        // The trailing comma belongs to the fragment, so leaving the module out still gives a
        // valid JSON array.
        var fsm = withFsmModule ? """{ "name": "Fsm", "components": [ { "type": "Framework.Fsm.FsmModule" } ] },""" : "";
        var json = $$"""
            { "name": "Game", "objects": [
              { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ] },
              {{fsm}}
              { "name": "Procedure", "components": [ { "type": "Framework.Procedure.ProcedureModule", "fields": {{fields}} } ] }
            ] }
            """;
        var scene = SceneManager.LoadScene(SceneDocument.Parse(json, "game.json")!);
        return scene.RootObjects.Single(o => o.Name == "Procedure").GetComponent<ProcedureModule>()!;
    }

    [Fact]
    public void The_first_frame_builds_every_procedure_and_enters_the_entrance_at_its_end()
    {
        var module = LoadScene([A, B, C], B);
        Assert.Empty(Journal);

        EngineLoop.Step(0.1f);

        // Initialisation follows the configured order even though the entrance is second, and the
        // full list shows that B gets no OnUpdate in the frame it is entered.
        Assert.Equal(["ProcedureA.OnInit 0", "ProcedureB.OnInit 0", "ProcedureC.OnInit 0", "ProcedureB.OnEnter 0 at frame 1"], Journal);
        Assert.IsType<ProcedureB>(module.CurrentProcedure);
        Assert.Empty(LogSink.Errors);

        EngineLoop.Step(0.1f);
        Assert.Equal("ProcedureB.OnUpdate at frame 2", Journal[^1]);
    }

    [Fact]
    public void A_misspelt_name_is_left_out_and_the_others_still_run()
    {
        var module = LoadScene([A, "Framework.Tests.Procedure.ProcedureTypo", B], A);

        EngineLoop.Step(0.1f);

        Assert.Equal(["ProcedureModule : Can not find procedure type."], LogSink.Errors);
        Assert.Equal(["ProcedureA.OnInit 0", "ProcedureB.OnInit 0", "ProcedureA.OnEnter 0 at frame 1"], Journal);
        Assert.IsType<ProcedureA>(module.CurrentProcedure);
    }

    [Fact]
    public void Changes_are_logged_before_the_check_and_unknown_targets_are_refused()
    {
        var module = LoadScene([A, B, C], B);
        EngineLoop.Step(0.1f);
        Journal.Clear();
        object[] args = [1, "two"];

        module.ChangeProcedure<ProcedureC>(args);
        var c = Assert.IsType<ProcedureC>(module.CurrentProcedure);
        module.ChangeProcedure(typeof(ProcedureUnlisted), []);
        module.ChangeProcedure(typeof(ProcedureA), []);

        // Three info lines precede the first change, hence the skip. The refused change is logged
        // too, and the third line still starts from ProcedureC, so the refusal left the current
        // procedure alone.
        Assert.Equal(["ChangeProcedure:  ProcedureB -> ProcedureC", "ChangeProcedure:  ProcedureC -> ProcedureUnlisted", "ChangeProcedure:  ProcedureC -> ProcedureA"], LogSink.Infos.Skip(3));
        Assert.Equal(["ProcedureModule : Can not find procedure type."], LogSink.Errors);
        // The refused change adds no OnExit. No frame is stepped between the changes, so both
        // entries happen at frame 1.
        Assert.Equal(["ProcedureB.OnExit", "ProcedureC.OnEnter 2 at frame 1", "ProcedureC.OnExit", "ProcedureA.OnEnter 0 at frame 1"], Journal);
        Assert.Same(args, c.EnteredWith);
        Assert.IsType<ProcedureA>(module.CurrentProcedure);
    }

    [Fact]
    public void Changing_to_the_current_procedure_exits_and_reenters_it()
    {
        var module = LoadScene([A], A);
        EngineLoop.Step(0.1f);
        Journal.Clear();

        module.ChangeProcedure<ProcedureA>([]);

        Assert.Equal(["ProcedureA.OnExit", "ProcedureA.OnEnter 0 at frame 1"], Journal);
    }

    [Fact]
    public void Before_the_machine_exists_there_is_no_procedure_and_changes_are_refused()
    {
        var module = LoadScene([A, B], A);

        // No frame has been stepped yet, so the machine is missing and the name before the arrow
        // is logged as empty.
        module.ChangeProcedure<ProcedureB>([]);

        Assert.Null(module.CurrentProcedure);
        Assert.Equal(["ChangeProcedure:   -> ProcedureB"], LogSink.Infos.Skip(3));
        Assert.Equal(["ProcedureModule : procedureFsm is null."], LogSink.Errors);
        Assert.Empty(Journal);
    }

    [Fact]
    public void A_configured_name_that_did_not_resolve_passes_the_check_and_the_machine_refuses_it()
    {
        const string Late = "LateProcedures.ProcedureLate";
        var module = LoadScene([A, Late], A);
        EngineLoop.Step(0.1f);
        // The code holding the procedure arrives only after the machine was built.
        var lateType = CodeLoader.LoadCodeAssembly(LateAssembly.Build("LateProcedureCode", typeof(ProcedureBase), Late))!.GetType(Late)!;
        // Drops the load messages and the error for the unresolved name, so the lists below hold
        // only what the change logs.
        LogSink.Clear();

        // The name is among the configured ones, so the module passes the request on; the machine
        // has no such state, logs its own error and stays in ProcedureA.
        module.ChangeProcedure(lateType, []);

        Assert.Equal(["ChangeProcedure:  ProcedureA -> ProcedureLate"], LogSink.Infos);
        Assert.Equal(["Fsm : FsmState is not exist in current Fsm LateProcedures.ProcedureLate."], LogSink.Errors);
        Assert.IsType<ProcedureA>(module.CurrentProcedure);
    }

    [Theory]
    [InlineData("Framework.Tests.Procedure.ProcedureUnlisted")]
    [InlineData("")]
    public void An_entrance_outside_the_configured_procedures_enters_nothing(string entrance)
    {
        var module = LoadScene([A], entrance);

        EngineLoop.Step(0.1f);

        Assert.Equal(["ProcedureModule : Entrance procedure is invalid."], LogSink.Errors);
        Assert.Null(module.CurrentProcedure);
        // Only the entry is refused: the configured procedure has still been built and
        // initialised.
        Assert.Equal(["ProcedureA.OnInit 0"], Journal);
    }

    [Fact]
    public void Without_a_state_machine_module_the_entrance_is_not_entered()
    {
        LoadScene([A], A, withFsmModule: false);

        EngineLoop.Step(0.1f);

        Assert.Equal(["GameMain : This module has not been registered Framework.Fsm.IFsmModule.", "ProcedureModule : procedureFsm is null."], LogSink.Errors);
        // Not even OnInit runs, since the machine is what initialises the procedures.
        Assert.Empty(Journal);
    }

    [Fact]
    public void Shutdown_exits_the_current_procedure_and_forgets_the_machine()
    {
        var module = LoadScene([A, B], A);
        EngineLoop.Step(0.1f);
        Assert.Same(module, Game.GetModule<IProcedureModule>());
        Journal.Clear();

        // The procedure module sits on another root object, so this shows that destroying the
        // kernel root alone shuts it down. ProcedureB was never entered and gets no OnExit.
        SceneObject.Destroy(SceneObject.Find("Game"));

        Assert.Equal(["ProcedureA.OnExit"], Journal);
        Assert.Null(module.CurrentProcedure);
    }
}
