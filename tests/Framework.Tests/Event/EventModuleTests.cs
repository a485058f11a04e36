/*
 * Pins down how the event module delivers pooled records: subscribers run synchronously in
 * subscription order, then the record is cleared and goes back to the reference pool. Each test
 * starts with a pool and an event module in a fresh engine, subscribes handlers that write to
 * m_Calls, fires records, and compares that journal with the expected order. Refused input is
 * checked through the messages in the memory log, and the fate of a record through the pool's
 * counters.
 */
using Framework.Event;
using Framework.Kernel;

namespace Framework.Tests.Event;

/// <summary>
/// Left unsealed so that DerivedProbeEventArgs can test whether dispatch goes by exact type.
/// </summary>
public class ProbeEventArgs : GameEventArgs
{
    public int Value { get; private set; }

    public bool Cleared { get; private set; }

    /// <summary>
    /// Takes the record from the pool of the current engine, so a pool module must be registered
    /// before the call.
    /// </summary>
    public static ProbeEventArgs Create(int value)
    {
        var e = Game.GetModule<IReferencePoolModule>()!.Acquire<ProbeEventArgs>();
        e.Value = value;
        // A reused record still has Cleared set from its last release; without this reset, a later
        // check of Cleared would pass even if Fire never cleared it.
        e.Cleared = false;
        return e;
    }

    public override void Clear()
    {
        Value = 0;
        Cleared = true;
    }
}

public sealed class DerivedProbeEventArgs : ProbeEventArgs;

/// <summary>
/// Used just as a type argument that passes the event type check, so that the null handler is what
/// gets reported.
/// </summary>
public abstract class AbstractEventArgs : GameEventArgs;

public sealed class OtherEventArgs : GameEventArgs
{
    public override void Clear()
    {
    }
}

public sealed class EventModuleTests : FrameworkTestBase
{
    private readonly EventModule m_Events;
    private readonly List<string> m_Calls = [];

    public EventModuleTests()
    {
        // The pool has to exist before a test calls ProbeEventArgs.Create, which looks it up
        // through the kernel.
        CreateModule<ReferencePoolModule>();
        m_Events = CreateModule<EventModule>();
        Assert.Same(m_Events, Game.GetModule<IEventModule>());
    }

    private void First(object? sender, GameEventArgs e) => m_Calls.Add("first " + ((ProbeEventArgs)e).Value + " from " + sender);

    private void Second(object? sender, GameEventArgs e) => m_Calls.Add("second " + ((ProbeEventArgs)e).Value);

    /// <summary>
    /// Single throws when the pool has no collection for the type, so this also asserts that one
    /// exists.
    /// </summary>
    private static ReferenceInfo PoolInfo<T>() => ReferencePoolModule.GetReferenceInfoList().Single(i => i.TypeName == typeof(T).FullName);

    [Fact]
    public void Fire_calls_subscribers_in_order_then_clears_and_returns_the_record()
    {
        m_Events.Subscribe<ProbeEventArgs>(First);
        m_Events.Subscribe<ProbeEventArgs>(Second);
        var e = ProbeEventArgs.Create(5);

        m_Events.Fire("me", e);

        Assert.Equal(["first 5 from me", "second 5"], m_Calls);
        Assert.True(e.Cleared);
        Assert.Equal(1, PoolInfo<ProbeEventArgs>().UnusedReferenceCount);
        // The same instance coming back proves that Fire put the record on the free list.
        Assert.Same(e, ProbeEventArgs.Create(6));
    }

    [Fact]
    public void A_record_without_subscribers_is_still_returned_to_the_pool()
    {
        var e = ProbeEventArgs.Create(1);

        m_Events.Fire(null, e);

        Assert.True(e.Cleared);
        Assert.Equal((1, 0), (PoolInfo<ProbeEventArgs>().UnusedReferenceCount, PoolInfo<ProbeEventArgs>().UsingReferenceCount));
        // Firing alone creates an entry for the type, even though nobody has subscribed.
        Assert.True(EventModule.HasEntry(typeof(ProbeEventArgs)));
    }

    [Fact]
    public void Subscribers_of_a_base_record_do_not_receive_derived_records()
    {
        m_Events.Subscribe<ProbeEventArgs>(First);
        var derived = Game.GetModule<IReferencePoolModule>()!.Acquire<DerivedProbeEventArgs>();

        m_Events.Fire(null, derived);

        // Dispatch looks up the record's exact runtime type, so First, subscribed to the base, is
        // not called; the record is still cleared.
        Assert.Empty(m_Calls);
        Assert.True(derived.Cleared);
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_one_unsubscribe_leaves_one()
    {
        m_Events.Subscribe<ProbeEventArgs>(First);
        m_Events.Subscribe<ProbeEventArgs>(Second);
        m_Events.Subscribe<ProbeEventArgs>(First);

        m_Events.Fire(1, ProbeEventArgs.Create(1));
        m_Events.Unsubscribe<ProbeEventArgs>(First);
        m_Events.Fire(2, ProbeEventArgs.Create(2));
        m_Events.Unsubscribe(typeof(ProbeEventArgs), First);
        // Both registrations of First are gone by now, so this third removal finds nothing and
        // logs no error.
        m_Events.Unsubscribe<ProbeEventArgs>(First);
        m_Events.Fire(3, ProbeEventArgs.Create(3));

        // The last registration goes first, so the order of what remains is kept.
        Assert.Equal(["first 1 from 1", "second 1", "first 1 from 1", "first 2 from 2", "second 2", "second 3"], m_Calls);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Changes_made_during_a_dispatch_apply_from_the_next_fire()
    {
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        EventHandler<GameEventArgs>? self = null;
        self = (_, e) =>
        {
            m_Calls.Add("self " + ((ProbeEventArgs)e).Value);
            m_Events.Unsubscribe<ProbeEventArgs>(self);
            m_Events.Subscribe<ProbeEventArgs>(Second);
        };
        m_Events.Subscribe<ProbeEventArgs>(self);
        m_Events.Subscribe<ProbeEventArgs>(First);

        m_Events.Fire("a", ProbeEventArgs.Create(1));
        m_Events.Fire("b", ProbeEventArgs.Create(2));

        // The first fire still runs First although self has just removed itself, and does not run
        // the newly added Second; the second fire sees both changes.
        Assert.Equal(["self 1", "first 1 from a", "first 2 from b", "second 2"], m_Calls);
    }

    [Fact]
    public void A_failing_subscriber_stops_the_dispatch_and_keeps_the_record_out_of_the_pool()
    {
        m_Events.Subscribe<ProbeEventArgs>((_, _) => throw new InvalidOperationException("boom"));
        m_Events.Subscribe<ProbeEventArgs>(Second);
        var e = ProbeEventArgs.Create(1);

        Assert.Throws<InvalidOperationException>(() => m_Events.Fire(null, e));

        // The exception leaves Fire before Second runs and before the release, so the record stays
        // uncleared and counts as in use.
        Assert.Empty(m_Calls);
        Assert.False(e.Cleared);
        Assert.Equal(1, PoolInfo<ProbeEventArgs>().UsingReferenceCount);
    }

    public static TheoryData<Type?> NotEventTypes => new() { typeof(GameEventArgs), typeof(string), typeof(ReferencePoolModule), null };

    [Theory]
    [MemberData(nameof(NotEventTypes))]
    public void Unsubscribe_by_type_needs_a_class_derived_from_the_record_base(Type? type)
    {
        m_Events.Unsubscribe(type, First);
        // The type is checked before the handler: a null handler with a bad type still reports the
        // type error.
        m_Events.Unsubscribe(type, null);

        Assert.Equal(["EventModule : Type is not GameEventArgs.", "EventModule : Type is not GameEventArgs."], LogSink.Errors);
    }

    [Fact]
    public void Null_handlers_and_records_are_refused()
    {
        m_Events.Subscribe<ProbeEventArgs>(null);
        m_Events.Unsubscribe<ProbeEventArgs>(null);
        // An abstract class derived from GameEventArgs is accepted as a type, so the message is
        // about the handler.
        m_Events.Unsubscribe(typeof(AbstractEventArgs), null);
        m_Events.Fire(this, null);

        Assert.Equal(
            ["EventModule : EventHandler is null.", "EventModule : EventHandler is null.", "EventModule : EventHandler is null.", "EventModule : EventArgs is null."],
            LogSink.Errors);
    }

    [Fact]
    public void Unsubscribing_a_handler_that_is_not_there_changes_nothing_silently()
    {
        m_Events.Subscribe<ProbeEventArgs>(First);

        m_Events.Unsubscribe<ProbeEventArgs>(Second);
        m_Events.Unsubscribe<OtherEventArgs>(First);

        Assert.Empty(LogSink.Lines);
        Assert.Single(EventModule.GetEventInfoList());
    }

    [Fact]
    public void Info_lists_types_with_subscribers_and_describes_each_subscriber()
    {
        m_Events.Subscribe<ProbeEventArgs>(First);
        m_Events.Subscribe<OtherEventArgs>(First);
        m_Events.Subscribe<OtherEventArgs>(StaticHandler);

        var info = EventModule.GetEventInfoList();

        // Types appear in the order of their first subscription here, and each keeps its own
        // subscriber list.
        Assert.Equal(["Framework.Tests.Event.ProbeEventArgs", "Framework.Tests.Event.OtherEventArgs"], info.Select(i => i.EventName));
        // A static handler has no target object, and its description starts with a bare dot
        // instead of a type name.
        Assert.Equal(
            ["Framework.Tests.Event.EventModuleTests.First(Object sender, GameEventArgs e)", ".StaticHandler(Object sender, GameEventArgs e)"],
            info[1].SubscriberList);

        m_Events.Unsubscribe<ProbeEventArgs>(First);
        Assert.Equal(["Framework.Tests.Event.OtherEventArgs"], EventModule.GetEventInfoList().Select(i => i.EventName));
        // Removing the last subscriber hides the type from the info list but keeps its entry.
        Assert.True(EventModule.HasEntry(typeof(ProbeEventArgs)));
    }

    private static void StaticHandler(object? sender, GameEventArgs e)
    {
    }

    [Fact]
    public void Fire_without_a_registered_reference_pool_dispatches_and_reports_the_missing_module()
    {
        RestartEngine();
        var events = CreateModule<EventModule>("Events only");
        // Subscribes through the module of the earlier engine and fires through the new one;
        // delivery shows that subscriptions do not belong to a module instance.
        m_Events.Subscribe<OtherEventArgs>((_, _) => m_Calls.Add("other"));

        events.Fire(null, new OtherEventArgs());

        // The handler has already run when the pool lookup fails, so the missing module costs the
        // return of the record, not its delivery.
        Assert.Equal(["other"], m_Calls);
        Assert.Equal(["GameMain : This module has not been registered Framework.Kernel.IReferencePoolModule."], LogSink.Errors);
    }

    [Fact]
    public void Subscriptions_survive_a_restart_of_the_kernel()
    {
        m_Events.Subscribe<ProbeEventArgs>(Second);
        // The module's Clear leaves subscriptions in place, so Second is still called by the next
        // fire.
        m_Events.Clear();

        m_Events.Fire(null, ProbeEventArgs.Create(4));

        Assert.Equal(["second 4"], m_Calls);
    }
}
