using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Marks a test class whose tests drive frames and start engine work between them; <see cref="EngineTestFramework"/>
/// runs its tests on one thread of their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class EngineThreadAttribute : Attribute;

/// <summary>
/// The engine takes the thread that ran the last frame for its main thread. xunit runs tests on pool threads and moves
/// a test to another one at each await, so the thread of the last frame goes back to the pool while it still passes
/// for the main thread, and content or network work that lands on it there runs main-thread code beside the test.
/// A class marked <see cref="EngineThreadAttribute"/> takes one of the <see cref="EngineThreads"/> for as long as it
/// runs, and this framework runs the construction, setup, test, continuations and teardown of each of its tests on
/// it, as the shell runs its frames and what they start on one; such classes run side by side, each on its own.
/// </summary>
public sealed class EngineTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        private readonly EngineThreads m_Threads = new(ThreadCount(executionOptions));

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(m_Threads, testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();

        // As many as xunit runs classes at once, so that a marked class seldom waits for one, and no more than cores.
        private static int ThreadCount(ITestFrameworkExecutionOptions options) =>
            options.DisableParallelizationOrDefault() ? 1
            : options.MaxParallelThreadsOrDefault() is > 0 and var most ? Math.Min(most, Environment.ProcessorCount)
            : Environment.ProcessorCount;
    }

    private sealed class CollectionRunner(EngineThreads threads, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        protected override async Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases)
        {
            if (!@class.Type.IsDefined(typeof(EngineThreadAttribute), inherit: true))
            {
                return await base.RunTestClassAsync(testClass, @class, testCases);
            }

            var thread = await threads.TakeAsync();
            try
            {
                return await new ClassRunner(thread, testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
            }
            finally
            {
                threads.GiveBack(thread);
            }
        }
    }

    private sealed class ClassRunner(EngineThread thread, ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings)
        : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(thread, testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner(EngineThread thread, ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments)
    {
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase) => thread.Run(() => base.RunTestCaseAsync(testCase));
    }
}

/// <summary>
/// The long-lived threads the marked classes run on, each held by one class at a time: a class takes one when it starts
/// and gives it back when it ends, and waits while every one is taken. They are made as classes first need them and
/// never end, so the id of one, which engines keep as their main thread's, is never given to another thread.
/// </summary>
public sealed class EngineThreads(int count)
{
    private readonly SemaphoreSlim m_Free = new(count);
    private readonly ConcurrentStack<EngineThread> m_Idle = [];
    private int m_Made;

    public async Task<EngineThread> TakeAsync()
    {
        await m_Free.WaitAsync().ConfigureAwait(false);
        return m_Idle.TryPop(out var thread) ? thread : new EngineThread(Interlocked.Increment(ref m_Made));
    }

    public void GiveBack(EngineThread thread)
    {
        m_Idle.Push(thread);
        m_Free.Release();
    }
}

/// <summary>
/// One engine test thread, running the tests handed to it one after another, each with a context of its own
/// (<see cref="EngineTestRun"/>) that takes the continuations posted back to it while the test runs.
/// </summary>
public sealed class EngineThread
{
    private readonly BlockingCollection<Action> m_Runs = [];

    // The run on this thread now, if it is an engine test thread.
    [ThreadStatic] private static EngineTestRun? t_Running;

    internal EngineThread(int number) =>
        new Thread(() =>
        {
            foreach (var run in m_Runs.GetConsumingEnumerable())
            {
                run();
            }
        })
        {
            IsBackground = true,
            Name = "Engine test thread " + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }.Start();

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_Runs.Add(() =>
        {
            var run = new EngineTestRun();
            t_Running = run;
            try
            {
                run.RunHere(work, done);
            }
            finally
            {
                t_Running = null;
            }
        });
        return done.Task;
    }

    /// <summary>Hands the continuations of the test running on this thread, if any, to the frames of the engine it entered.</summary>
    internal static void Adopt(MainThreadContext frames) => t_Running?.Adopt(frames);
}

/// <summary>
/// The synchronization context of one test on an <see cref="EngineThread"/>. Each continuation posted to it is also
/// handed to the main-thread queue of the engine the test entered, so one that a test waits for by stepping frames runs
/// in the frame's pump step, as it would in the shell; whichever of the two gets to it first runs it, once. What a test
/// leaves behind runs on the pool, as pool work, not as the next test's main-thread work.
/// </summary>
public sealed class EngineTestRun : SynchronizationContext
{
    private readonly BlockingCollection<Continuation> m_Queue = [];

    // The main thread of the engine the test entered. A continuation is often posted from a pool thread that carries
    // no engine of its own (the one that completed an awaited task), so it cannot be asked for the test's.
    private volatile MainThreadContext? m_Frames;

    internal EngineTestRun()
    {
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        var continuation = new Continuation(d, state);
        try
        {
            m_Queue.Add(continuation);
            (m_Frames ?? MainThread.Context).Post(static c => ((Continuation)c!).Run(), continuation);
        }
        catch (InvalidOperationException) when (m_Queue.IsAddingCompleted)
        {
            ToPool(continuation);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Adopt(MainThreadContext frames) => m_Frames = frames;

    internal void RunHere<T>(Func<Task<T>> work, TaskCompletionSource<T> done)
    {
        SetSynchronizationContext(this);
        try
        {
            var task = work();
            task.ContinueWith(_ => m_Queue.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            foreach (var continuation in m_Queue.GetConsumingEnumerable())
            {
                if (task.IsCompleted)
                {
                    ToPool(continuation);
                }
                else
                {
                    continuation.Run();
                }
            }

            if (task.IsFaulted)
            {
                done.SetException(task.Exception!.InnerExceptions);
            }
            else if (task.IsCanceled)
            {
                done.SetCanceled();
            }
            else
            {
                done.SetResult(task.Result);
            }
        }
        catch (Exception exception)
        {
            done.TrySetException(exception);
        }
        finally
        {
            SetSynchronizationContext(null);
        }
    }

    private static void ToPool(Continuation continuation) => ThreadPool.QueueUserWorkItem(static c => c.Run(), continuation, preferLocal: false);

    private sealed class Continuation(SendOrPostCallback callback, object? state)
    {
        private int m_Taken;

        public void Run()
        {
            if (Interlocked.Exchange(ref m_Taken, 1) == 0)
            {
                callback(state);
            }
        }
    }
}
