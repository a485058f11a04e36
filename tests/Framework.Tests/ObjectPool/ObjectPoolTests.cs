/*
 * Checks the object pools and their module against a clock moved by hand, so expiry depends on no
 * real waiting. The constructor installs that clock and creates the reference pool module ahead of
 * the object pool module. PooledThing writes its hooks into the journal shared by the test, so one
 * list shows which hooks ran and in what order. Tests register objects, advance the clock to age
 * them, and run passes through Update, Tick or the engine loop. xUnit builds a new instance per
 * test, so journal and clock start fresh.
 */
using Engine;
using Framework.Kernel;
using Framework.ObjectPool;
using TestSupport;

namespace Framework.Tests.ObjectPool;

public class PooledThing : ObjectBase
{
    /// <summary>
    /// Null on an instance built without Make and again after Clear; the hooks then write nothing.
    /// </summary>
    public List<string>? Journal;
    public string? Payload;

    /// <summary>
    /// The hooks print Payload, not the registered name, so "older" and "newer" can both be
    /// registered as "same" and still be told apart in the journal.
    /// </summary>
    public static PooledThing Make(List<string> journal, string label) => new() { Journal = journal, Name = label, Payload = label };

    public override void OnSpawn() => Journal?.Add("spawn " + Payload);

    public override void OnRecycle() => Journal?.Add("recycle " + Payload);

    public override void OnRelease() => Journal?.Add("release " + Payload);

    /// <summary>
    /// The release hook has to run before this: once Journal is null, the "release" entries the
    /// tests expect could not be written.
    /// </summary>
    public override void Clear()
    {
        base.Clear();
        Journal = null;
        Payload = null;
    }
}

/// <summary>
/// A second object type, for pools that share a name with a PooledThing pool.
/// </summary>
public sealed class OtherThing : ObjectBase;

public sealed class ObjectPoolTests : FrameworkTestBase
{
    private static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly ManualUtcClock m_Clock = new(Start);
    private readonly List<string> m_Journal = [];
    private readonly ObjectPoolModule m_Module;

    public ObjectPoolTests()
    {
        // Last-use times come from this clock, so they stay at Start until a test advances it.
        Time.UtcClock = m_Clock;
        CreateModule<ReferencePoolModule>();
        m_Module = CreateModule<ObjectPoolModule>();
    }

    /// <summary>
    /// CreateObjectPool returns null when the type and name are already taken, so a test that calls
    /// this more than once needs a different name each time.
    /// </summary>
    private ObjectPool<PooledThing> Pool(int capacity = 10, float expireTime = 60, string name = "things") =>
        (ObjectPool<PooledThing>)m_Module.CreateObjectPool<PooledThing>(name, capacity, expireTime)!;

    private PooledThing Thing(string label) => PooledThing.Make(m_Journal, label);

    [Fact]
    public void A_full_pool_refuses_registration_and_does_not_know_the_refused_object()
    {
        var pool = Pool(capacity: 2);
        var third = Thing("c");

        // Free and in-use objects both count toward the capacity: one of each fills the two
        // places, so "c" is refused, and recycling it is an error because the pool never took it
        // in.
        pool.Register(Thing("a"), false, "a");
        pool.Register(Thing("b"), true, "b");
        pool.Register(third, false, "c");
        pool.Recycle(third);

        Assert.Equal(["ObjectPoolModule : Register failed because capacity exceeded, Object Name :c"], LogSink.Warnings);
        Assert.Equal(["ObjectPoolModule : Can not Recycle because it was not generated from the object pool."], LogSink.Errors);
        Assert.Equal((1, 1), (pool.UsingCount, pool.UnusedCount));
        Assert.False(pool.IsHasObject("c"));
    }

    [Fact]
    public void Registration_refuses_null_and_duplicates_and_runs_no_hook()
    {
        var pool = Pool();
        var a = Thing("a");

        pool.Register(null, false, "x");
        pool.Register(a, false, "a");
        // Duplicates are found by instance, not by name: the same object is refused under a new
        // name too, and that name stays unknown to the pool.
        pool.Register(a, false, "other name");
        pool.Recycle(null);

        Assert.Equal(
            ["ObjectPoolModule : Object is null.", "ObjectPoolModule : Register failed because the object is already exists.", "ObjectPoolModule : Object is null."],
            LogSink.Errors);
        Assert.Empty(m_Journal);
        Assert.False(pool.IsHasObject("other name"));
    }

    [Fact]
    public void An_object_registered_in_use_is_spawned_only_after_its_recycle()
    {
        var pool = Pool();
        var a = Thing("a");
        pool.Register(a, true, "a");

        Assert.Equal(1, pool.UsingCount);
        Assert.Null(pool.Spawn("a"));
        Assert.False(pool.CanSpawn("a"));

        pool.Recycle(a);
        // Recycling an object that is already free logs nothing and runs the hook again, hence two
        // "recycle a" entries.
        pool.Recycle(a);
        Assert.Same(a, pool.Spawn("a"));

        Assert.Equal(["recycle a", "recycle a", "spawn a"], m_Journal);
        Assert.Empty(LogSink.Lines);
    }

    [Fact]
    public void Objects_of_one_name_spawn_oldest_first_and_release_newest_first()
    {
        var pool = Pool();
        var older = Thing("older");
        var newer = Thing("newer");
        pool.Register(older, false, "same");
        pool.Register(newer, false, "same");

        Assert.Same(older, pool.Spawn("same"));
        // Recycling does not move the object behind the newer one: the release still starts with
        // "newer". The journal is cleared to leave out the spawn and recycle entries.
        pool.Recycle(older);
        m_Journal.Clear();
        pool.ReleaseAllUnused();

        Assert.Equal(["release newer", "release older"], m_Journal);
        Assert.Equal(0, pool.UnusedCount);
    }

    [Fact]
    public void The_empty_name_is_what_an_absent_name_spawns_but_CanSpawn_does_not_turn_absent_into_empty()
    {
        var pool = Pool();
        var unnamed = Thing("unnamed");
        var empty = Thing("empty");
        pool.Register(Thing("named"), false, "named");
        pool.Register(unnamed, false, null);
        pool.Register(empty, false, "");

        Assert.False(pool.CanSpawn(null));
        Assert.True(pool.CanSpawn(""));
        Assert.Same(unnamed, pool.Spawn());
        Assert.Same(empty, pool.Spawn(null));
        // Both objects without a proper name are in use by now. The result is null although
        // "named" is still free, so an absent name does not mean any object.
        Assert.Null(pool.Spawn());
        Assert.True(pool.CanSpawn("named"));
    }

    [Fact]
    public void Expired_objects_leave_on_the_first_pass_after_the_expire_time_and_passes_come_once_per_unscaled_second()
    {
        var pool = Pool(expireTime: 60);
        pool.Register(Thing("a"), false, "a");
        // An age of exactly 60 seconds is not yet expired: the pass on the third frame keeps the
        // object, and one more clock tick is enough to lose it.
        m_Clock.Advance(TimeSpan.FromSeconds(60));

        // 0.4 s frames: the sum reaches one second on every third frame, then starts again from zero.
        pool.Update(99, 0.4f);
        pool.Update(99, 0.4f);
        pool.Update(99, 0.4f);
        Assert.True(pool.IsHasObject("a"));

        m_Clock.Advance(TimeSpan.FromTicks(1));
        // The last sum was 1.2 s. Carrying over the extra 0.2 would bring the pass about one frame
        // early; from zero the sums are 0.4, 0.8 and 1.2, so the object is still there after two
        // frames.
        pool.Update(99, 0.4f);
        pool.Update(99, 0.4f);
        Assert.True(pool.IsHasObject("a"));
        // The first argument plays no part: 99 did not hasten a pass, and 0 does not hold this one
        // back.
        pool.Update(0, 0.4f);
        Assert.False(pool.IsHasObject("a"));
        Assert.Equal(["release a"], m_Journal);
    }

    [Fact]
    public void Spawn_and_recycle_refresh_the_last_use_time()
    {
        var pool = Pool(expireTime: 10);
        var a = Thing("a");
        pool.Register(a, false, "a");
        // Used at 30 s and checked at 35 s, the object has been idle for 5 s, below the limit of
        // 10. Counted from its registration it would be 35 s and gone.
        m_Clock.Advance(TimeSpan.FromSeconds(30));
        pool.Spawn("a");
        pool.Recycle(a);
        m_Clock.Advance(TimeSpan.FromSeconds(5));

        pool.Update(0, 1);

        Assert.True(pool.IsHasObject("a"));
        Assert.Equal(Start.AddSeconds(30), pool.GetObjectPoolInfo().ObjectInfoList.Single().LastUseTime);
    }

    [Fact]
    public void A_locked_free_object_survives_every_pass_and_shutdown_forgets_it_without_its_release_hook()
    {
        var pool = Pool(capacity: 10, expireTime: 0);
        var locked = Thing("locked");
        pool.Register(locked, false, "locked");
        pool.Register(Thing("inUse"), true, "inUse");
        pool.Lock("locked");
        m_Clock.Advance(TimeSpan.FromHours(1));

        // Four routes into a release pass: the timer, the pool's own call, a capacity change and
        // the module-wide call. With an expire time of 0 and an hour gone, only the lock and the
        // use protect the two objects.
        pool.Update(0, 5);
        pool.ReleaseAllUnused();
        pool.Capacity = 20;
        m_Module.ReleaseAllUnused();
        Assert.Equal(2, pool.UsingCount + pool.UnusedCount);

        pool.ShutDown();

        Assert.Empty(m_Journal);
        Assert.Equal((0, 0), (pool.UsingCount, pool.UnusedCount));
        // A payload still set shows that the object was not cleared for reuse, as a released one
        // is.
        Assert.Equal("locked", locked.Payload);
        Assert.True(locked.IsLock);
    }

    [Fact]
    public void Lock_and_unlock_by_name_or_all()
    {
        var pool = Pool();
        var a = Thing("a");
        var b = Thing("b");
        pool.Register(a, false, "a");
        pool.Register(b, false, "b");

        pool.Lock("a");
        Assert.Equal((true, false), (a.IsLock, b.IsLock));
        pool.LockAll();
        // Unlocking one name after LockAll must leave the other object locked.
        pool.Unlock("a");
        Assert.Equal((false, true), (a.IsLock, b.IsLock));
        pool.UnlockAll();
        Assert.Equal((false, false), (a.IsLock, b.IsLock));
    }

    [Fact]
    public void Changing_the_capacity_releases_every_free_unlocked_object_and_keeping_it_does_nothing()
    {
        var pool = Pool(capacity: 10, expireTime: 1000);
        var spawned = Thing("spawned");
        pool.Register(Thing("free"), false, "free");
        pool.Register(spawned, true, "spawned");

        // Setting the current value runs no pass. A new value does, even when the pool grows from
        // 10 to 20 and has room for the free object.
        pool.Capacity = 10;
        Assert.Equal(1, pool.UnusedCount);
        pool.Capacity = 20;

        Assert.Equal(["release free"], m_Journal);
        Assert.Equal((1, 0, 20), (pool.UsingCount, pool.UnusedCount, pool.Capacity));
    }

    [Fact]
    public void Negative_capacity_or_expire_time_is_refused()
    {
        var pool = Pool(capacity: 3, expireTime: 7);

        pool.Capacity = -1;
        pool.ExpireTime = -0.5f;
        // A refused value leaves the old one in place and does not block a later valid one, so the
        // pool ends with 3 and 9.
        pool.ExpireTime = 9;

        Assert.Equal(["ObjectPoolModule : The capacity of the object pool cannot be less than zero.", "ObjectPoolModule : The expire time of the object pool cannot be less than zero."], LogSink.Errors);
        Assert.Equal((3, 9f), (pool.Capacity, pool.ExpireTime));
    }

    [Fact]
    public void A_released_object_and_its_record_go_back_to_the_reference_pool_cleared()
    {
        var pool = Pool();
        var a = Thing("a");
        pool.Register(a, false, "a");
        pool.Lock("a");
        pool.Unlock("a");

        pool.ReleaseAllUnused();

        Assert.Equal((null, null, false), (a.Name, a.Payload, a.IsLock));
        var infos = ReferencePoolModule.GetReferenceInfoList();
        // Two references come back: the object itself and the pool's record around it. The record
        // type is generic and its full name goes on with the type argument, so only the start is
        // compared.
        Assert.Equal(1, infos.Single(i => i.TypeName == typeof(PooledThing).FullName).UnusedReferenceCount);
        Assert.Equal(1, infos.Single(i => i.TypeName!.StartsWith("Framework.ObjectPool.Object`1", StringComparison.Ordinal)).UnusedReferenceCount);
        // The next Acquire hands out the same instance, so code that keeps a released object would
        // share it with the new user.
        Assert.Same(a, Game.GetModule<IReferencePoolModule>()!.Acquire<PooledThing>());
    }

    [Fact]
    public void Pools_are_told_apart_by_object_type_and_name()
    {
        var things = Pool(name: "shared");
        var others = m_Module.CreateObjectPool<OtherThing>("shared", 1, 1);

        Assert.NotNull(others);
        Assert.Null(m_Module.CreateObjectPool<PooledThing>("shared", 5, 5));
        Assert.Equal(["ObjectPoolModule : Object Pool is already exists, object type : Framework.Tests.ObjectPool.PooledThing."], LogSink.Errors);
        Assert.Same(things, m_Module.GetObjectPool<PooledThing>("shared"));
        Assert.Same(others, m_Module.GetObjectPool<OtherThing>("shared"));
        Assert.Null(m_Module.GetObjectPool<PooledThing>("Shared"));
        Assert.Equal(2, m_Module.Count);
        // Still the one error from the refused creation: looking up "Shared", which differs only
        // in case, returns null without logging.
        Assert.Single(LogSink.Errors);
    }

    [Fact]
    public void Destroying_a_pool_needs_a_pool_and_a_known_type_and_name()
    {
        var pool = Pool(name: "p");
        pool.Register(Thing("free"), false, "free");

        // A null pool and an unknown name are refused with the same message. The third call
        // matches, and destroying the pool releases its free object.
        m_Module.DestroyObjectPool<PooledThing>("p", null);
        m_Module.DestroyObjectPool("missing", pool);
        m_Module.DestroyObjectPool<PooledThing>("p", pool);

        Assert.Equal(["ObjectPoolModule : Object Pool is invalid.", "ObjectPoolModule : Object Pool is invalid."], LogSink.Errors);
        Assert.Equal(["release free"], m_Journal);
        Assert.Equal(0, m_Module.Count);
    }

    [Fact]
    public void Clear_shuts_down_and_removes_every_pool()
    {
        foreach (var name in new[] { "one", "two", "three" })
        {
            Pool(name: name).Register(Thing(name), false, name);
        }

        m_Module.Clear();

        // Pools shut down in the order they were created, and free unlocked objects get their
        // release hook on the way.
        Assert.Equal(["release one", "release two", "release three"], m_Journal);
        Assert.Equal(0, m_Module.Count);
        Assert.Empty(ObjectPoolModule.GetAllObjectPoolInfo());
    }

    [Fact]
    public void Info_describes_every_pool_and_object_in_order()
    {
        var pool = Pool(capacity: 4, expireTime: 2.5f, name: "info");
        pool.Register(Thing("a"), true, "a");
        pool.Register(Thing("b"), false, "b");
        pool.Lock("b");
        m_Module.CreateObjectPool<OtherThing>("second", 1, 0);

        var infos = ObjectPoolModule.GetAllObjectPoolInfo();

        Assert.Equal(["info", "second"], infos.Select(i => i.Name));
        var first = infos[0];
        Assert.Equal((typeof(PooledThing), 4, 1, 1, 2.5f), (first.ObjectType, first.Capacity, first.UsingCount, first.UnusedCount, first.ExpireTime));
        // The tuples hold name, last use, locked and in use. Both times equal Start because the
        // clock never moved.
        Assert.Equal([("a", Start, false, true), ("b", Start, true, false)], first.ObjectInfoList.Select(o => (o.Name, o.LastUseTime, o.IsLock, o.IsInUse)));
    }

    [Fact]
    public void The_module_tick_drives_the_timers_with_unscaled_time()
    {
        new SceneObject("Game").AddComponent<Game>();
        Assert.Same(m_Module, Game.GetModule<IObjectPoolModule>());
        var pool = Pool(expireTime: 0);
        pool.Register(Thing("a"), false, "a");
        m_Clock.Advance(TimeSpan.FromSeconds(1));
        // Scaled time now stands still, so only unscaled time can bring the pass: three frames add
        // up to 0.9 s, the fourth makes 1.2 s.
        Time.TimeScale = 0;

        EngineFrames.RunFrames(3, 0.3f);
        Assert.True(pool.IsHasObject("a"));
        EngineLoop.Step(0.3f);

        Assert.False(pool.IsHasObject("a"));
    }

    [Fact]
    public void A_pool_destroyed_by_a_release_hook_during_a_tick_walk_keeps_the_walk_whole()
    {
        var first = Pool(expireTime: 0, name: "first");
        var second = Pool(expireTime: 0, name: "second");
        var third = Pool(expireTime: 0, name: "third");
        // The pass on "first" releases this object, and its hook removes "second" while the module
        // is still walking its pools. The walk must neither fail nor skip "third".
        var killer = new DestroyingThing(() => m_Module.DestroyObjectPool("second", second));
        first.Register(killer, false, "killer");
        second.Register(Thing("in second"), false, "x");
        third.Register(Thing("in third"), false, "y");
        m_Clock.Advance(TimeSpan.FromSeconds(1));

        // One full unscaled second makes the pass due within this single tick. The killer leaves
        // no journal entry, since its hook only runs the action.
        m_Module.Tick(1, 1);

        Assert.Equal(["release in second", "release in third"], m_Journal);
        Assert.Equal(["first", "third"], ObjectPoolModule.GetAllObjectPoolInfo().Select(i => i.Name));
    }

    [Theory]
    [InlineData("capacity change")]
    [InlineData("release all unused")]
    [InlineData("destroy own pool")]
    public void A_release_hook_that_runs_a_pass_on_its_own_pool_releases_each_object_once(string hookAction)
    {
        var pool = Pool(capacity: 10, name: "p");
        Action action = hookAction switch
        {
            "capacity change" => () => pool.Capacity = 5,
            "release all unused" => pool.ReleaseAllUnused,
            _ => () => m_Module.DestroyObjectPool("p", pool),
        };
        pool.Register(Thing("older"), false, "older");
        // Registered between the other two because release goes newest first: when the hook starts
        // its inner pass, "newer" is already gone and "older" is still waiting, so both passes
        // could reach "older".
        pool.Register(new DestroyingThing(() =>
        {
            m_Journal.Add("release hooked");
            action();
        }), false, "hooked");
        pool.Register(Thing("newer"), false, "newer");

        pool.ReleaseAllUnused();

        Assert.Equal(["release newer", "release hooked", "release older"], m_Journal);
        Assert.Equal((0, 0), (pool.UsingCount, pool.UnusedCount));
        var wrappers = ReferencePoolModule.GetReferenceInfoList().Single(i => i.TypeName!.StartsWith("Framework.ObjectPool.Object`1", StringComparison.Ordinal));
        // Three objects give three returned records; a higher release count would mean that one
        // was given back twice.
        Assert.Equal((3, 3), (wrappers.UnusedReferenceCount, wrappers.ReleaseReferenceCount));
        Assert.Empty(LogSink.Lines);
    }

    /// <summary>
    /// Runs the given action in place of the journal entry, so a test can call back into a pool or
    /// the module in the middle of a release.
    /// </summary>
    private sealed class DestroyingThing(Action onRelease) : PooledThing
    {
        public override void OnRelease() => onRelease();
    }
}
