/*
 * Pins down the contract of the reference pool: one first-in, first-out free list and one set of
 * counters per record type. Acquire and Release move both the list and the counters, while Add and
 * Remove change just the list; the using count is acquires minus releases. Tests drive one pool
 * module and read the result back through its static info list, or through the log for refused
 * types. Operations that come both typed and by Type are tested in both forms.
 */
using Engine;
using Framework.Kernel;

namespace Framework.Tests.Kernel;

/// <summary>
/// Keeps a trace of Clear, so a test can tell a recycled record from a new one: a new instance has
/// Cleared false.
/// </summary>
public sealed class PooledRecord : IReference
{
    public int Value;
    public bool Cleared;

    public void Clear()
    {
        Value = 0;
        Cleared = true;
    }
}

public abstract class AbstractRecord : IReference
{
    public abstract void Clear();
}

public sealed class NotARecord;

/// <summary>
/// A struct can implement the interface but is boxed when passed as a reference, so the pool
/// refuses it.
/// </summary>
public struct ValueRecord : IReference
{
    public readonly void Clear()
    {
    }
}

public sealed class ReferencePoolTests : FrameworkTestBase
{
    private readonly ReferencePoolModule m_Pool;

    public ReferencePoolTests() => m_Pool = CreateModule<ReferencePoolModule>();

    /// <summary>
    /// Single fails when the type has no collection, or has more than one.
    /// </summary>
    private static ReferenceInfo InfoOf<T>() => ReferencePoolModule.GetReferenceInfoList().Single(i => i.TypeName == typeof(T).FullName);

    private static void AssertCounts<T>(int unused, int usingCount, int acquire, int release)
    {
        var info = InfoOf<T>();
        // Compared as one tuple so that a failure shows all four counters together.
        Assert.Equal((unused, usingCount, acquire, release), (info.UnusedReferenceCount, info.UsingReferenceCount, info.AcquireReferenceCount, info.ReleaseReferenceCount));
    }

    [Fact]
    public void The_first_acquire_creates_the_collection_and_a_new_instance()
    {
        var record = m_Pool.Acquire<PooledRecord>();

        // A new instance does not go through Clear before it is handed out.
        Assert.False(record.Cleared);
        AssertCounts<PooledRecord>(unused: 0, usingCount: 1, acquire: 1, release: 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_released_record_comes_back_cleared_on_the_next_acquire(bool typed)
    {
        var first = Acquire(typed);
        first.Value = 7;
        m_Pool.Release(first);

        var second = Acquire(typed);

        Assert.Same(first, second);
        // Cleared is still true after the second acquire because the pool clears on release and
        // does not reset the record afterwards.
        Assert.True(second.Cleared);
        Assert.Equal(0, second.Value);
        AssertCounts<PooledRecord>(unused: 0, usingCount: 1, acquire: 2, release: 1);
    }

    /// <summary>
    /// Lets one test body cover both the generic and the by-type form, which must share the same
    /// collection.
    /// </summary>
    private PooledRecord Acquire(bool typed) => typed ? m_Pool.Acquire<PooledRecord>() : (PooledRecord)m_Pool.Acquire(typeof(PooledRecord))!;

    [Fact]
    public void Free_records_are_handed_out_first_in_first_out()
    {
        var a = new PooledRecord();
        var b = new PooledRecord();
        m_Pool.Release(a);
        m_Pool.Release(b);

        Assert.Same(a, m_Pool.Acquire<PooledRecord>());
        Assert.Same(b, m_Pool.Acquire<PooledRecord>());
    }

    [Fact]
    public void Order_and_counts_hold_when_more_records_are_free_at_once_than_ever_before()
    {
        var records = Enumerable.Range(0, 100).Select(_ => m_Pool.Acquire<PooledRecord>()).ToArray();

        // Half-way through the first batch the free list is wrapped when the rest arrive and make it grow.
        foreach (var record in records[..10])
        {
            m_Pool.Release(record);
        }

        // Takes back records 0 to 4, leaving 5 to 9 free, so the head of the list is no longer at
        // its start when the other 90 arrive.
        var handedOut = Enumerable.Range(0, 5).Select(_ => m_Pool.Acquire<PooledRecord>()).ToList();
        foreach (var record in records[10..])
        {
            m_Pool.Release(record);
        }

        // 10 - 5 + 90 = 95 are free; 100 + 5 = 105 were acquired and 10 + 90 = 100 released, which
        // leaves 5 in use.
        AssertCounts<PooledRecord>(unused: 95, usingCount: 5, acquire: 105, release: 100);
        handedOut.AddRange(Enumerable.Range(0, 95).Select(_ => m_Pool.Acquire<PooledRecord>()));

        // Growth must keep the order: the 5 early records followed by the other 95 give back the
        // original sequence.
        Assert.Equal(records, handedOut);
        AssertCounts<PooledRecord>(unused: 0, usingCount: 100, acquire: 200, release: 100);
    }

    [Fact]
    public void Releasing_a_foreign_record_twice_keeps_it_twice_and_drives_the_using_count_negative()
    {
        var foreign = new PooledRecord { Value = 3 };

        m_Pool.Release(foreign);
        m_Pool.Release(foreign);

        Assert.True(foreign.Cleared);
        // The pool neither checks where a record came from nor looks for duplicates: 0 acquires
        // minus 2 releases gives -2, and both later acquires return the same object.
        AssertCounts<PooledRecord>(unused: 2, usingCount: -2, acquire: 0, release: 2);
        Assert.Same(foreign, m_Pool.Acquire<PooledRecord>());
        Assert.Same(foreign, m_Pool.Acquire<PooledRecord>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Add_and_Remove_change_the_free_list_only(bool typed)
    {
        if (typed)
        {
            m_Pool.Add<PooledRecord>(3);
            // A count of zero adds nothing, and the negative counts used below are ignored in the
            // same way, without an exception.
            m_Pool.Add<PooledRecord>(0);
            AssertCounts<PooledRecord>(unused: 3, usingCount: 0, acquire: 0, release: 0);
            m_Pool.Remove<PooledRecord>(-1);
            m_Pool.Remove<PooledRecord>(1);
            AssertCounts<PooledRecord>(unused: 2, usingCount: 0, acquire: 0, release: 0);
            // Asking for more than the 2 that are left empties the list and stops there.
            m_Pool.Remove<PooledRecord>(5);
        }
        else
        {
            m_Pool.Add(typeof(PooledRecord), 3);
            m_Pool.Add(typeof(PooledRecord), -2);
            AssertCounts<PooledRecord>(unused: 3, usingCount: 0, acquire: 0, release: 0);
            m_Pool.Remove(typeof(PooledRecord), 0);
            m_Pool.Remove(typeof(PooledRecord), 1);
            AssertCounts<PooledRecord>(unused: 2, usingCount: 0, acquire: 0, release: 0);
            m_Pool.Remove(typeof(PooledRecord), 5);
        }

        AssertCounts<PooledRecord>(unused: 0, usingCount: 0, acquire: 0, release: 0);
    }

    /// <summary>The pool a self-feeding record feeds in the calling test's engine, and whether one has yet.</summary>
    public sealed class Feeding
    {
        /// <summary>
        /// Null until a test sets it, which keeps the constructor from feeding anything before
        /// then.
        /// </summary>
        public IReferencePoolModule? Pool { get; set; }

        public bool Fed { get; set; }
    }

    /// <summary>Its first construction in an engine hands a spare instance of its own type to the pool.</summary>
    public sealed class SelfFeedingRecord : IReference
    {
        public SelfFeedingRecord()
        {
            var feeding = EngineContext.Current.State<Feeding>();
            if (!feeding.Fed && feeding.Pool != null)
            {
                // Set before the nested construction; otherwise the inner constructor would feed
                // again and recurse without end.
                feeding.Fed = true;
                feeding.Pool.Release(new SelfFeedingRecord());
            }
        }

        public void Clear()
        {
        }
    }

    [Fact]
    public void Add_runs_constructors_that_use_the_pool_of_their_own_type()
    {
        Context.State<Feeding>().Pool = m_Pool;

        m_Pool.Add<SelfFeedingRecord>(2);

        // The first construction releases one spare, giving 1 free, 1 release and a using count of
        // -1; the two added records bring the free list to 3. Add must therefore cope with its own
        // collection changing while it runs a constructor.
        AssertCounts<SelfFeedingRecord>(unused: 3, usingCount: -1, acquire: 0, release: 1);
    }

    [Fact]
    public void RemoveAll_empties_the_free_list_of_one_type()
    {
        m_Pool.Add<PooledRecord>(2);
        // Releasing a record that was never acquired creates the collection, with one free record
        // and a using count of -1.
        m_Pool.Release(new ValueHolder());
        m_Pool.RemoveAll<PooledRecord>();
        m_Pool.RemoveAll(typeof(ValueHolder));

        AssertCounts<PooledRecord>(unused: 0, usingCount: 0, acquire: 0, release: 0);
        // RemoveAll empties the list but leaves the counters, so the release and the -1 remain.
        AssertCounts<ValueHolder>(unused: 0, usingCount: -1, acquire: 0, release: 1);
    }

    public sealed class ValueHolder : IReference
    {
        public void Clear()
        {
        }
    }

    /// <summary>
    /// Pairs each bad type with its message. Interfaces and structs fail the class check along with
    /// abstract classes; NotARecord passes that check and fails the one for IReference.
    /// </summary>
    public static TheoryData<Type?, string> BadTypes => new()
    {
        { null, "ReferencePoolModule : Reference type is null." },
        { typeof(AbstractRecord), "ReferencePoolModule : Reference type is not a non-abstract class." },
        { typeof(IReference), "ReferencePoolModule : Reference type is not a non-abstract class." },
        { typeof(ValueRecord), "ReferencePoolModule : Reference type is not a non-abstract class." },
        { typeof(NotARecord), "ReferencePoolModule : Reference type is not a subclass of IReference." },
    };

    [Theory]
    [MemberData(nameof(BadTypes))]
    public void Every_form_taking_a_type_checks_it_first(Type? type, string error)
    {
        Assert.Null(m_Pool.Acquire(type));
        m_Pool.Add(type, 2);
        m_Pool.Remove(type, 1);
        m_Pool.RemoveAll(type);

        // One message per call, in all four forms.
        Assert.Equal([error, error, error, error], LogSink.Errors);
        // A refused type must not leave an empty collection behind.
        Assert.Empty(ReferencePoolModule.GetReferenceInfoList());
    }

    [Fact]
    public void Releasing_null_or_a_boxed_value_is_refused()
    {
        m_Pool.Release(null);
        // The struct is boxed to IReference here, so it is the runtime type that gets refused.
        m_Pool.Release(new ValueRecord());

        Assert.Equal(["ReferencePoolModule : Reference is null.", "ReferencePoolModule : Reference type is not a non-abstract class."], LogSink.Errors);
        Assert.Empty(ReferencePoolModule.GetReferenceInfoList());
    }

    [Fact]
    public void ClearAllReference_forgets_collections_so_counters_restart()
    {
        var kept = m_Pool.Acquire<PooledRecord>();
        m_Pool.Release(kept);
        m_Pool.Add(typeof(ValueHolder), 1);

        m_Pool.ClearAllReference();
        Assert.Empty(ReferencePoolModule.GetReferenceInfoList());

        var fresh = m_Pool.Acquire<PooledRecord>();
        // The released record was free before the call; a different instance now shows that the
        // free list was dropped along with the counters.
        Assert.NotSame(kept, fresh);
        AssertCounts<PooledRecord>(unused: 0, usingCount: 1, acquire: 1, release: 0);
    }

    [Fact]
    public void The_module_Clear_drops_every_free_record()
    {
        m_Pool.Add<PooledRecord>(4);

        m_Pool.Clear();

        // An empty info list means the collections themselves are gone, which goes further than
        // RemoveAll.
        Assert.Empty(ReferencePoolModule.GetReferenceInfoList());
    }
}
