/*
 * Checks that work handed over by other threads, and code after an await, runs on the main thread
 * while a frame is pumped. The tests queue work through Post, Send or SwitchTo, step frames, and
 * compare the thread or frame that each step noted. A pump runs what was queued before it and a
 * bounded number of arrivals from other threads, while posts made by the main thread during the
 * pump wait for the next frame. The test's own thread acts as the main thread, so queued work
 * moves on only when the test steps a frame.
 */
using TestSupport;

namespace Engine.Tests;

public sealed class MainThreadTests : EngineTest
{
    private sealed class AsyncStarter : Component
    {
        public readonly List<(string Step, int Thread, int Frame)> Steps = [];

        // Completed by the test from another thread, as a timer or a socket would complete it.
        public readonly TaskCompletionSource Elsewhere = new();

        /// <summary>
        /// Returns at the first incomplete await, so the rest of Work runs as a continuation and
        /// not inside the hook.
        /// </summary>
        protected internal override void Start() => _ = Work();

        private async Task Work()
        {
            Steps.Add(("before", Environment.CurrentManagedThreadId, Time.FrameCount));
            await Elsewhere.Task;
            Steps.Add(("after other thread", Environment.CurrentManagedThreadId, Time.FrameCount));
            await Task.Yield();
            Steps.Add(("after yield", Environment.CurrentManagedThreadId, Time.FrameCount));
        }
    }

    [Fact]
    public void AsyncCodeStartedInAHookResumesOnTheMainThreadDuringFrames()
    {
        var starter = new SceneObject("Async").AddComponent<AsyncStarter>();
        var main = Environment.CurrentManagedThreadId;

        EngineLoop.Step(0.1f);
        var completer = new Thread(starter.Elsewhere.SetResult);
        completer.Start();
        completer.Join();
        // Completing the task elsewhere only queues the continuation; until another frame is
        // stepped, "before" is still the one step noted.
        Assert.Single(starter.Steps);
        EngineFrames.RunFrames(2, 0.1f);

        // Start ran in frame 1 and the completion came between frames, so frame 2 picks it up.
        // Task.Yield then posts from the main thread during that pump, which puts the last step in
        // frame 3.
        Assert.Equal([("before", main, 1), ("after other thread", main, 2), ("after yield", main, 3)], starter.Steps);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadInOrder()
    {
        var ran = new List<(int Value, int Thread)>();
        var main = Environment.CurrentManagedThreadId;

        var poster = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A copy for each turn, because the lambdas run after the loop has ended and would
                // otherwise all read i as 3.
                var value = i;
                MainThread.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        poster.Join();
        Assert.Empty(ran);

        EngineLoop.Step(0.1f);

        Assert.Equal([(0, main), (1, main), (2, main)], ran);
    }

    [Fact]
    public void WorkPostedWhilePumpingWaitsForTheNextFrameAndFailuresAreReported()
    {
        var frames = new List<int>();
        MainThread.Post(() =>
        {
            frames.Add(Time.FrameCount);
            // Posted before the throw, so its run in frame 2 also shows that a failing action does
            // not take later work with it.
            MainThread.Post(() => frames.Add(Time.FrameCount));
            throw new InvalidOperationException("posted failure");
        });

        EngineFrames.RunFrames(2, 0.1f);

        Assert.Equal([1, 2], frames);
        Assert.StartsWith("System.InvalidOperationException: posted failure", Assert.Single(LogSink.Messages(LogType.Exception)), StringComparison.Ordinal);
    }

    [Fact]
    public void WorkOtherThreadsPostWhilePumpingRunsInTheSameFrameAndTheMainThreadsPostsWaitForTheNext()
    {
        var ran = new List<(string Step, int Frame)>();
        void Note(string step) => ran.Add((step, Time.FrameCount));

        // Posted from another thread while the pump runs, as awaited pool work that completes meanwhile would be.
        static void PostElsewhere(Action action) => FromAnotherThread(() => MainThread.Post(action));

        MainThread.Post(() =>
        {
            Note("queued before the frame");
            MainThread.Post(() => Note("posted by the main thread"));
            // The helper joins its thread, so this arrival is queued before the outer action
            // returns. It is posted after the main thread's own post yet runs first, in frame 1,
            // and so does the one it posts in turn.
            PostElsewhere(() =>
            {
                Note("arrived while pumping");
                PostElsewhere(() => Note("arrived after that"));
            });
        });

        EngineFrames.RunFrames(2, 0.1f);

        Assert.Equal([("queued before the frame", 1), ("arrived while pumping", 1), ("arrived after that", 1), ("posted by the main thread", 2)], ran);
    }

    [Fact]
    public void APumpTakesABoundedNumberOfArrivalsSoAThreadThatNeverStopsPostingCannotHoldTheFrame()
    {
        var frames = new List<int>();
        // Each run has its successor queued before it returns, so the pump would never find the
        // queue empty and only the bound can end the frame.
        void Chain()
        {
            frames.Add(Time.FrameCount);
            FromAnotherThread(() => MainThread.Post(Chain));
        }

        MainThread.Post(Chain);
        EngineLoop.Step(0.1f);

        // The frame ended after the one queued when its pump began and the bound of arrivals after it; the chain goes
        // on in the next.
        Assert.Equal(Enumerable.Repeat(1, 1 + MainThreadContext.MaxArrivalsPerPump), frames);
    }

    // A thread of its own: a pool task that is waited for may run inline on the waiting thread.
    private static void FromAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void SendFromAnotherThreadWaitsForTheMainThread()
    {
        var sentOn = 0;
        // Send blocks its pool thread until the main thread has run the callback. The test
        // therefore keeps stepping frames while it waits; blocking on the task here would leave
        // both sides waiting for each other.
        var sender = Task.Run(() => MainThread.Context.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));

        Assert.True(EngineFrames.RunUntilRealtime(() => sender.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, sentOn);
    }

    [Fact]
    public void SwitchToContinuesOnTheMainThreadAtOnceOrAtTheNextPump()
    {
        EngineLoop.Step(0.1f);
        var main = Environment.CurrentManagedThreadId;
        var inline = false;
        async Task OnMain()
        {
            await MainThread.SwitchTo();
            inline = true;
        }

        // Already on the main thread, the await does not suspend, so OnMain has run to its end
        // before the next line and no frame is needed.
        _ = OnMain();
        Assert.True(inline);

        var resumedOn = 0;
        var fromPool = Task.Run(async () =>
        {
            await MainThread.SwitchTo();
            resumedOn = Environment.CurrentManagedThreadId;
        });

        Assert.True(EngineFrames.RunUntilRealtime(() => fromPool.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(main, resumedOn);
    }
}
