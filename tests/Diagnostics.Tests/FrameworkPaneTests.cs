using Diagnostics.Panes;
using Framework.Event;
using Framework.Fsm;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Procedure;

namespace Diagnostics.Tests;

public sealed class FrameworkPaneTests : OverlayTest
{
    [Fact]
    public void ModulesAreListedInTickOrderWithTheirPriorityAndAMeasuredTickCost()
    {
        // Every tick reads the clock twice, 5 µs apart: the cost shown is the clock's, not the machine's mood.
        Game.TickCostClock = new SteppingClock(TimeSpan.FromMicroseconds(5));
        CreateModule<ObjectPoolModule>();
        CreateModule<FsmModule>();
        CreateModule<EventModule>();
        new Engine.SceneObject("Game").AddComponent<Game>();
        Game.GetModule<IObjectPoolModule>();
        Game.GetModule<IFsmModule>();
        Game.GetModule<IEventModule>();
        ShowPane<ModulesPane>();
        Frame();
        Frame();

        var lines = BodyLines;
        Assert.Equal("Module\tPriority\tTick µs", lines[0]);
        Assert.Equal(["EventModule\t3\t5.0", "FsmModule\t1\t5.0", "ObjectPoolModule\t0\t5.0"], lines[1..]);
    }

    [Fact]
    public void TheReferencePoolShowsTheCountersOfEachRecordType()
    {
        var pool = CreateModule<ReferencePoolModule>();
        var first = pool.Acquire<Record>();
        pool.Acquire<Record>();
        pool.Acquire<Record>();
        pool.Release(first);
        ShowPane<ReferencePoolPane>();

        Assert.Contains($"{typeof(Record).FullName}\t1\t2\t3\t1", BodyLines);
    }

    [Fact]
    public void APoolWithThreeObjectsShowsThree()
    {
        CreateModule<ReferencePoolModule>();
        CreateModule<ObjectPoolModule>();
        var pool = Game.GetModule<IObjectPoolModule>()!.CreateObjectPool<Pooled>("Bullets", 10, 60)!;
        var (a, b, c) = (new Pooled(), new Pooled(), new Pooled());
        pool.Register(a, isNeed: true, "bullet");
        pool.Register(b, isNeed: false, "bullet");
        pool.Register(c, isNeed: false, "bullet");
        pool.Lock("bullet");
        pool.Unlock("bullet");
        b.IsLock = true;
        ShowPane<ObjectPoolPane>();

        Assert.Equal(["Pool\tObject type\tCapacity\tExpiry s\tUsed\tUnused\tLocked", "Bullets\tPooled\t10\t60\t1\t2\t1"], BodyLines);
    }

    [Fact]
    public void ASubscribedHandlerShowsInItsEventUntilItLeaves()
    {
        var events = CreateModule<EventModule>();
        var listener = new Listener();
        events.Subscribe<Happened>(listener.OnHappened);
        ShowPane<EventPane>();

        Assert.Equal([$"{typeof(Happened).FullName} (1)", "    Listener.OnHappened(Object sender, GameEventArgs e)"], BodyLines);

        events.Unsubscribe<Happened>(listener.OnHappened);
        Frame();
        Assert.Equal(["No event has subscribers."], BodyLines);
    }

    [Fact]
    public void TheCurrentProcedureAndEveryMachineShowTheirStates()
    {
        var json = $$"""
            { "name": "Game", "objects": [
              { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ] },
              { "name": "Fsm", "components": [ { "type": "Framework.Fsm.FsmModule" } ] },
              { "name": "Procedure", "components": [ { "type": "Framework.Procedure.ProcedureModule", "fields": {
                "m_AllProcedureTypeNameList": ["{{typeof(BootProcedure).FullName}}", "{{typeof(MenuProcedure).FullName}}"],
                "m_EntranceProcedureTypeName": "{{typeof(BootProcedure).FullName}}" } } ] }
            ] }
            """;
        Engine.Scenes.SceneManager.LoadScene(Engine.Scenes.SceneDocument.Parse(json, "game.json")!);
        Frame();
        var owner = new Owner();
        var machine = Game.GetModule<IFsmModule>()!.CreateFsm(owner, [typeof(Idle), typeof(Walking)], [])!;
        machine.ChangeState<Idle>([]);
        machine.ChangeState<Walking>([]);
        machine.Pause();
        ShowPane<ProcedurePane>();

        var lines = BodyLines;
        Assert.Equal("Procedure: BootProcedure", lines[0]);
        Assert.Contains("Procedure\tProcedureModule\tBootProcedure\t-\trunning", lines);
        Assert.Contains("Owner\tOwner\tWalking\tIdle\tpaused", lines);
    }

    /// <summary>A clock that moves by <paramref name="step"/> each time it is read.</summary>
    private sealed class SteppingClock(TimeSpan step) : TimeProvider
    {
        private long m_Now;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Add(ref m_Now, step.Ticks);
    }

    public sealed class Record : IReference
    {
        public void Clear()
        {
        }
    }

    public sealed class Pooled : ObjectBase;

    public sealed class Happened : GameEventArgs
    {
        public override void Clear()
        {
        }
    }

    public sealed class Listener
    {
        public void OnHappened(object? sender, GameEventArgs e)
        {
        }

        public override string ToString() => "Listener";
    }

    public sealed class Idle : FsmState;

    public sealed class Walking : FsmState;

    public sealed class Owner;
}

public sealed class BootProcedure : ProcedureBase;

public sealed class MenuProcedure : ProcedureBase;
