/*
 * Runs the reference pool and the event module from eight threads at once to show that no record
 * is lost or held by two owners. Each record carries an in-use flag that Claim sets after an
 * acquire and Clear resets on release, so a record handed out twice shows up as a violation.
 * Workers just count what they see; after they finish, the assertions compare those totals with
 * the pool's own counters.
 */
using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.Tests.Event;

public sealed class ConcurrencyStressTests : FrameworkTestBase
{
    /// <summary>How many records the pool of the calling test's engine has made.</summary>
    private sealed class Made
    {
        /// <summary>
        /// A field, not a property, because Interlocked needs a reference to it.
        /// </summary>
        public int Count;
    }

    private sealed class StressEventArgs : GameEventArgs
    {
        public int InUse;

        /// <summary>
        /// Counts constructions per engine, so a test can compare the records made with those left
        /// on the free list.
        /// </summary>
        public StressEventArgs() => Interlocked.Increment(ref EngineContext.Current.State<Made>().Count);

        public override void Clear() => Volatile.Write(ref InUse, 0);
    }

    private int m_Violations;
    private int m_Delivered;

    private void Claim(StressEventArgs record)
    {
        // Exchange sets the flag and returns its old value in one step, so a second holder of the
        // same record sees 1 and counts a violation.
        if (Interlocked.Exchange(ref record.InUse, 1) != 0)
        {
            Interlocked.Increment(ref m_Violations);
        }
    }

    private void Permanent(object? sender, GameEventArgs e)
    {
        // Fire returns the record after its subscribers have run, so the flag set by Claim must
        // still be 1 here; 0 would mean an early Clear.
        if (Volatile.Read(ref ((StressEventArgs)e).InUse) != 1)
        {
            Interlocked.Increment(ref m_Violations);
        }

        Interlocked.Increment(ref m_Delivered);
    }

    [Fact]
    public async Task Many_threads_acquiring_releasing_subscribing_and_firing_lose_and_share_no_record()
    {
        const int Threads = 8;
        const int Iterations = 20_000;
        var pool = CreateModule<ReferencePoolModule>();
        var events = CreateModule<EventModule>();
        Assert.NotNull(Game.GetModule<IEventModule>());
        events.Subscribe<StressEventArgs>(Permanent);
        var fires = 0;

        var workers = Enumerable.Range(0, Threads).Select(worker => Task.Factory.StartNew(() =>
        {
            EventHandler<GameEventArgs> transient = (_, _) => { };
            for (var i = 0; i < Iterations; i++)
            {
                // Every thread asks the kernel for the pool, as socket callbacks do.
                var shared = Game.GetModule<IReferencePoolModule>()!;
                // The worker number shifts the cycle so that threads mix different operations;
                // 20,000 iterations give each worker 5,000 turns of each case.
                switch ((i + worker) % 4)
                {
                    case 0:
                        var held = shared.Acquire<StressEventArgs>();
                        Claim(held);
                        shared.Release(held);
                        break;
                    case 1:
                        var untyped = (StressEventArgs)shared.Acquire(typeof(StressEventArgs))!;
                        Claim(untyped);
                        shared.Release(untyped);
                        break;
                    case 2:
                        // Each pair leaves the subscriber list as it was, while other threads fire
                        // the same event type.
                        events.Subscribe<StressEventArgs>(transient);
                        events.Unsubscribe(typeof(StressEventArgs), transient);
                        break;
                    default:
                        var fired = shared.Acquire<StressEventArgs>();
                        Claim(fired);
                        events.Fire(worker, fired);
                        Interlocked.Increment(ref fires);
                        break;
                }
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        // The timeout turns a deadlock into a test failure instead of a hung run.
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, m_Violations);
        Assert.Equal(fires, m_Delivered);
        var info = ReferencePoolModule.GetReferenceInfoList().Single(i => i.TypeName == typeof(StressEventArgs).FullName);
        Assert.Equal(0, info.UsingReferenceCount);
        Assert.Equal(info.AcquireReferenceCount, info.ReleaseReferenceCount);
        // Three of the four cases acquire once: 8 * 20,000 * 3 / 4 = 120,000.
        Assert.Equal(Threads * Iterations * 3 / 4, info.AcquireReferenceCount);
        // With nothing in use, the free list must hold as many records as were constructed: fewer
        // means a loss, more a duplicate.
        Assert.Equal(Context.State<Made>().Count, info.UnusedReferenceCount);
        Assert.Equal(["Framework.Tests.Event.ConcurrencyStressTests.Permanent(Object sender, GameEventArgs e)"], EventModule.GetEventInfoList().Single().SubscriberList);
        Assert.Empty(LogSink.Lines);
        GC.KeepAlive(pool);
    }

    [Fact]
    public async Task Many_threads_returning_batches_that_grow_the_free_list_lose_and_share_no_record()
    {
        const int Threads = 8;
        const int Rounds = 500;
        // Up to 8 * 40 = 320 records can be out at once, and each worker returns its 40 in a
        // burst.
        const int Batch = 40;
        var pool = CreateModule<ReferencePoolModule>();
        var shared = Game.GetModule<IReferencePoolModule>()!;

        var workers = Enumerable.Range(0, Threads).Select(_ => Task.Factory.StartNew(() =>
        {
            var held = new StressEventArgs[Batch];
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < Batch; i++)
                {
                    held[i] = shared.Acquire<StressEventArgs>();
                    Claim(held[i]);
                }

                foreach (var record in held)
                {
                    shared.Release(record);
                }
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, m_Violations);
        var info = ReferencePoolModule.GetReferenceInfoList().Single(i => i.TypeName == typeof(StressEventArgs).FullName);
        Assert.Equal((0, Threads * Rounds * Batch, Threads * Rounds * Batch), (info.UsingReferenceCount, info.AcquireReferenceCount, info.ReleaseReferenceCount));
        Assert.Equal(Context.State<Made>().Count, info.UnusedReferenceCount);
        GC.KeepAlive(pool);
    }
}
