/*
 * Checks that state kept by the framework belongs to an engine and not to the process. Both tests
 * start in the fixture's engine, enter a second one with TestEngine.Enter, and go back with
 * first.Enter, because static calls such as Game.GetModule answer for whichever engine is entered
 * at that moment. The second engine is disposed only after the first is entered again. m_Calls is
 * shared by both engines on purpose, so a call that reaches the wrong one shows up in the list.
 */
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Tests.Event;
using Framework.Tests.ObjectPool;
using TestSupport;

namespace Framework.Tests.Kernel;

/// <summary>
/// Two engines in one process, as two tests side by side: each has its own kernel, records, subscribers and pools,
/// and what the framework remembers for the one (found modules, a record type's free list) never answers the other.
/// </summary>
public sealed class SeparateEnginesTests : FrameworkTestBase
{
    private readonly List<string> m_Calls = [];

    [Fact]
    public void Each_engine_sees_only_its_own_modules_records_subscribers_and_pools()
    {
        var first = Context;
        var references = CreateModule<ReferencePoolModule>();
        var events = CreateModule<EventModule>();
        var pools = CreateModule<ObjectPoolModule>();
        Assert.Same(references, Game.GetModule<IReferencePoolModule>());
        // Released at once, so the first engine's free list holds exactly this object when the
        // other engine starts asking for records of the same type.
        var record = ProbeEventArgs.Create(1);
        references.Release(record);
        events.Subscribe<ProbeEventArgs>((_, e) => m_Calls.Add("first " + ((ProbeEventArgs)e).Value));
        pools.CreateObjectPool<PooledThing>("things", 4, 60);

        var other = TestEngine.Enter();
        try
        {
            Assert.Null(Game.GetModule<IReferencePoolModule>());
            Assert.Empty(Game.ActiveModules);
            var otherReferences = CreateModule<ReferencePoolModule>();
            var otherEvents = CreateModule<EventModule>();
            Assert.Same(otherReferences, Game.GetModule<IReferencePoolModule>());
            Assert.Same(otherEvents, Game.GetModule<IEventModule>());
            var otherRecord = ProbeEventArgs.Create(2);
            Assert.NotSame(record, otherRecord);
            Assert.NotSame(record, otherReferences.Acquire(typeof(ProbeEventArgs)));
            Assert.Empty(EventModule.GetEventInfoList());
            Assert.Empty(ObjectPoolModule.ObjectPools);
            otherEvents.Fire(null, otherRecord);
            Assert.Empty(m_Calls);

            first.Enter();
            Assert.Same(references, Game.GetModule<IReferencePoolModule>());
            // Only the reference pool has been requested through Game.GetModule so far; the event
            // and object pool modules exist but are not active yet.
            Assert.Equal([references], Game.ActiveModules);
            // Create takes the released object back out of the free list and sets its value to 3,
            // which is why firing the old variable below reports "first 3" and not "first 1".
            Assert.Same(record, ProbeEventArgs.Create(3));
            Assert.Equal(["things"], ObjectPoolModule.ObjectPools.Select(p => p.Name));
            Game.GetModule<IEventModule>()!.Fire(null, record);
            Assert.Equal(["first 3"], m_Calls);
        }
        finally
        {
            // Runs after a failed assertion too, so the test never ends inside the second engine.
            first.Enter();
            other.Dispose();
        }
    }

    [Fact]
    public void Giving_an_engine_back_clears_the_modules_it_activated_and_leaves_the_other_engine_as_it_was()
    {
        var first = Context;
        var mine = CreateModule<ModuleB>("Mine");
        mine.Journal = m_Calls;
        Assert.Same(mine, Game.GetModule<IModuleB>());

        var other = TestEngine.Enter();
        var active = CreateModule<ModuleA>("Active");
        var dormant = CreateModule<ModuleB>("Dormant");
        (active.Journal, dormant.Journal) = (m_Calls, m_Calls);
        Assert.Same(active, Game.GetModule<IModuleA>());
        first.Enter();
        other.Dispose();

        // Dormant was created but never requested, so it has neither an Init nor a Clear line;
        // Mine has no Clear because its engine lives on.
        Assert.Equal(["Init Mine", "Init Active", "Clear Active"], m_Calls);
        Assert.Same(mine, Game.GetModule<IModuleB>());
        Assert.Equal([mine], Game.ActiveModules);
    }
}
