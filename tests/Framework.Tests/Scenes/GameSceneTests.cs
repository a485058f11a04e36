/*
 * Loads a game scene from a JSON document, steps the engine frame by frame and checks that modules
 * register, become active on first request, tick in priority order and are cleared when the game
 * object is destroyed. The probes, the manager, the pooled object and the procedures write lines
 * into SceneJournal, which the test compares and empties between stages. ProcedureSplash starts
 * everything: its OnEnter requests the modules, and its OnUpdate switches to ProcedureMenu in
 * frame 3. The document names these types and their fields as strings, so a rename has to be made
 * in both places.
 */
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Fsm;
using Framework.Kernel;
using Framework.Manager;
using Framework.ObjectPool;
using Framework.Procedure;
using TestSupport;

namespace Framework.Tests.Scenes;

/// <summary>
/// What the game scene's parts did, in order. They are built from the document, so they find the journal through the
/// engine they run in: each test's own.
/// </summary>
internal sealed class SceneJournal
{
    private readonly List<string> m_Lines = [];

    /// <summary>
    /// Returns the live list, so clearing it in the test empties what the scene's parts write to.
    /// </summary>
    public static List<string> Lines => EngineContext.Current.State<SceneJournal>().m_Lines;
}

/// <summary>
/// Modules are requested by interface, so each probe needs one of its own although both share a
/// base class.
/// </summary>
public interface ISceneSlotProbe;

public interface ILateProbe;

/// <summary>A module whose priority and label come from the document, standing in for modules of other subsystems.</summary>
public abstract class OrderProbeModule : FrameworkModule
{
    /// <summary>
    /// Filled from the document's "fields" entry of the same name, as is m_Label.
    /// </summary>
    [SceneField]
    private int m_Priority = 0;

    [SceneField]
    private string m_Label = "";

    public override int Priority => m_Priority;

    public override void Init()
    {
    }

    /// <summary>
    /// The label tells the two probes apart in the journal, for example "Tick priority two" and
    /// "Tick late zero".
    /// </summary>
    public override void Tick(float elapseTime, float realElapseTime) => SceneJournal.Lines.Add("Tick " + m_Label);

    public override void Clear() => SceneJournal.Lines.Add("Clear " + m_Label);
}

public sealed class SceneSlotProbe : OrderProbeModule, ISceneSlotProbe;

public sealed class LateProbe : OrderProbeModule, ILateProbe;

public sealed class SceneEventArgs : GameEventArgs
{
    public string? Text { get; private set; }

    /// <summary>
    /// The instance comes from the reference pool and not from a constructor, so the text is set
    /// after it is acquired.
    /// </summary>
    public static SceneEventArgs Create(string text)
    {
        var e = Game.GetModule<IReferencePoolModule>()!.Acquire<SceneEventArgs>();
        e.Text = text;
        return e;
    }

    /// <summary>
    /// Drops the text so that a reused instance does not carry the one of an earlier event.
    /// </summary>
    public override void Clear() => Text = null;
}

public sealed class SceneThing : ObjectBase
{
    /// <summary>
    /// Journalled when the pool lets go of the object, which the test sees during the tick of frame
    /// 3.
    /// </summary>
    public override void OnRelease() => SceneJournal.Lines.Add("Release pooled thing");
}

/// <summary>
/// Ticked by the manager module, so its lines appear at that module's place in the priority order.
/// </summary>
public sealed class ScoreManager : ManagerBase
{
    public override void Init() => SceneJournal.Lines.Add("ScoreManager.Init");

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime) => SceneJournal.Lines.Add("ScoreManager.Tick");

    public override void Clear() => SceneJournal.Lines.Add("ScoreManager.Clear");
}

public sealed class ProcedureSplash : ProcedureBase
{
    public override void OnEnter(object[] args)
    {
        // What a game's first procedure does: reach the modules it needs, each activated on this first request.
        var events = Game.GetModule<IEventModule>()!;
        // Has to come before the Fire call at the end of the method, or the event would find no
        // handler.
        events.Subscribe<SceneEventArgs>((_, e) => SceneJournal.Lines.Add("Event " + ((SceneEventArgs)e).Text));
        Game.GetModule<IManagerModule>()!.RegisterManager<ScoreManager>();
        Game.GetModule<IObjectPoolModule>()!.CreateObjectPool<SceneThing>("things", 4, 0)!.Register(new SceneThing(), false, "thing");
        // The results of these three requests are dropped; asking for a module is what activates
        // it.
        Game.GetModule<ISceneSlotProbe>();
        Game.GetModule<ILateProbe>();
        Game.GetModule<IProcedureModule>();
        events.Fire(this, SceneEventArgs.Create("entered"));
    }

    public override void OnUpdate(float elapseTime, float realElapseTime)
    {
        SceneJournal.Lines.Add("ProcedureSplash.OnUpdate");
        // The procedure is entered at the end of frame 1, so it updates in frames 2 and 3 and
        // makes the change in its second update.
        if (Time.FrameCount == 3)
        {
            Game.GetModule<IProcedureModule>()!.ChangeProcedure<ProcedureMenu>([]);
        }
    }
}

public sealed class ProcedureMenu : ProcedureBase
{
    public override void OnEnter(object[] args) => SceneJournal.Lines.Add("ProcedureMenu.OnEnter");

    /// <summary>
    /// The menu is entered in the last step the test runs, so this line appears in none of the
    /// expected lists.
    /// </summary>
    public override void OnUpdate(float elapseTime, float realElapseTime) => SceneJournal.Lines.Add("ProcedureMenu.OnUpdate");

    public override void OnExit() => SceneJournal.Lines.Add("ProcedureMenu.OnExit");
}

public sealed class GameSceneTests : FrameworkTestBase
{
    /// <summary>
    /// The children are listed out of priority order, so a tick order taken from the document would
    /// fail the test. The probes get priorities 2 and 0 to land at different places among the
    /// framework's own modules.
    /// </summary>
    private const string Document = """
        {
          "name": "GameScene",
          "objects": [
            { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ], "children": [
              { "name": "Procedure", "components": [ { "type": "Framework.Procedure.ProcedureModule", "fields": {
                  "m_AllProcedureTypeNameList": [ "Framework.Tests.Scenes.ProcedureSplash", "Framework.Tests.Scenes.ProcedureMenu" ],
                  "m_EntranceProcedureTypeName": "Framework.Tests.Scenes.ProcedureSplash" } } ] },
              { "name": "Manager", "components": [ { "type": "Framework.Manager.ManagerModule" } ] },
              { "name": "ObjectPool", "components": [ { "type": "Framework.ObjectPool.ObjectPoolModule" } ] },
              { "name": "Late", "components": [ { "type": "Framework.Tests.Scenes.LateProbe", "fields": { "m_Priority": 0, "m_Label": "late zero" } } ] },
              { "name": "Fsm", "components": [ { "type": "Framework.Fsm.FsmModule" } ] },
              { "name": "ReferencePool", "components": [ { "type": "Framework.Kernel.ReferencePoolModule" } ] },
              { "name": "Scene", "components": [ { "type": "Framework.Tests.Scenes.SceneSlotProbe", "fields": { "m_Priority": 2, "m_Label": "priority two" } } ] },
              { "name": "Event", "components": [ { "type": "Framework.Event.EventModule" } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void A_game_scene_document_registers_its_modules_starts_the_procedures_and_ticks_in_priority_order()
    {
        var clock = new ManualUtcClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Set before the scene loads, so the parts run on a clock that moves only when the test
        // advances it.
        Time.UtcClock = clock;
        SceneManager.LoadScene(SceneDocument.Parse(Document, "GameScene.json")!);
        // One module for each of the eight children; none is active until something asks for it.
        Assert.Equal(8, Game.RegisteredModules.Count);
        Assert.Empty(Game.ActiveModules);
        Assert.Equal(["Framework Version:0.0.0.1", "Game Version:0.0.0.1", "Engine Version:" + Application.EngineVersion], LogSink.Infos);
        // Removes the version lines, so the later check of the infos sees only the procedure
        // change.
        LogSink.Clear();

        // Frame 1: the procedure module builds its machine, then enters the entrance procedure at the frame's end.
        EngineLoop.Step(0.5f);
        Assert.Equal(["ScoreManager.Init", "Event entered"], SceneJournal.Lines);
        // Sorted by priority and not by the order of the requests: ProcedureSplash asks for the
        // manager module before the priority-two probe, yet the probe comes first.
        Assert.Equal(
            [
                typeof(EventModule), typeof(SceneSlotProbe), typeof(FsmModule), typeof(ManagerModule), typeof(ObjectPoolModule),
                typeof(ReferencePoolModule), typeof(LateProbe), typeof(ProcedureModule),
            ],
            Game.ActiveModules.Select(m => m.GetType()));
        Assert.Empty(Game.RegisteredModules);

        SceneJournal.Lines.Clear();
        EngineLoop.Step(0.5f);
        // The clock moves only between the two steps, and the pooled thing is released in the
        // second one.
        clock.Advance(TimeSpan.FromSeconds(1));
        EngineLoop.Step(0.5f);
        // The procedure module is last in the active list, yet the procedure's lines come right
        // after the priority-two probe, at the place of the FSM module that runs its machine. In
        // the second step the change takes effect at once, so ProcedureMenu.OnEnter comes before
        // ScoreManager.Tick.
        Assert.Equal(
            [
                "Tick priority two", "ProcedureSplash.OnUpdate", "ScoreManager.Tick", "Tick late zero",
                "Tick priority two", "ProcedureSplash.OnUpdate", "ProcedureMenu.OnEnter", "ScoreManager.Tick", "Release pooled thing", "Tick late zero",
            ],
            SceneJournal.Lines);
        Assert.Equal(["ChangeProcedure:  ProcedureSplash -> ProcedureMenu"], LogSink.Infos);

        SceneJournal.Lines.Clear();
        SceneObject.Destroy(SceneObject.Find("Game"));
        // Clearing follows the same order as ticking, and the current procedure gets its OnExit on
        // the way. The pooled thing leaves no line, having been released in frame 3.
        Assert.Equal(["Clear priority two", "ProcedureMenu.OnExit", "ScoreManager.Clear", "Clear late zero"], SceneJournal.Lines);
        Assert.Empty(Game.ActiveModules);
        Assert.Empty(LogSink.Errors);
    }
}
