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
/// For classes marked <see cref="EngineThreadAttribute"/> this framework runs construction, setup, the test, its
/// continuations and teardown on one dedicated thread, as the shell runs its frames and what they start on one.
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
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            @class.Type.IsDefined(typeof(EngineThreadAttribute), inherit: true)
                ? new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync()
                : base.RunTestClassAsync(testClass, @class, testCases);
    }

    private sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings)
        : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments)
    {
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase) => EngineThread.Run(() => base.RunTestCaseAsync(testCase));
    }
}

/// <summary>
/// One thread for every test marked <see cref="EngineThreadAttribute"/>, running them one after another, each with a
/// context of its own that takes the continuations posted back to it while the test runs. Each continuation is also
/// handed to the main-thread queue of the engine the test entered, so one that a test waits for by stepping frames runs in the frame's
/// pump step, as it would in the shell; whichever of the two gets to it first runs it, once. What a test leaves behind
/// runs on the pool, as pool work, not as the next test's main-thread work; and the thread lives on, so its id, which
/// the engine keeps as the main thread's, is never given to another thread.
/// </summary>
public sealed class EngineThread : SynchronizationContext
{
    private static readonly BlockingCollection<Action> s_Runs = [];

    // The run on this thread now, if it is the engine test thread.
    [ThreadStatic] private static EngineThread? t_Running;

    private readonly BlockingCollection<Continuation> m_Queue = [];

    // The main thread of the engine the test entered. A continuation is often posted from a pool thread that carries
    // no engine of its own (the one that completed an awaited task), so it cannot be asked for the test's.
    private volatile MainThreadContext? m_Frames;

    static EngineThread()
    {
        new Thread(() =>
        {
            foreach (var run in s_Runs.GetConsumingEnumerable())
            {
                run();
            }
        })
        {
            IsBackground = true,
            Name = "Engine test thread",
        }.Start();
    }

    private EngineThread()
    {
    }

    public static Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_Runs.Add(() => new EngineThread().RunHere(work, done));
        return done.Task;
    }

    /// <summary>Hands the continuations of the test running on this thread, if any, to the frames of the engine it entered.</summary>
    internal static void Adopt(MainThreadContext frames)
    {
        if (t_Running is { } run)
        {
            run.m_Frames = frames;
        }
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

    private static void ToPool(Continuation continuation) => ThreadPool.QueueUserWorkItem(static c => c.Run(), continuation, preferLocal: false);

    private void RunHere<T>(Func<Task<T>> work, TaskCompletionSource<T> done)
    {
        SetSynchronizationContext(this);
        t_Running = this;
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
            t_Running = null;
            SetSynchronizationContext(null);
        }
    }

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
