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
                ? EngineThread.Run(() => base.RunTestClassAsync(testClass, @class, testCases))
                : base.RunTestClassAsync(testClass, @class, testCases);
    }
}

/// <summary>
/// A thread that runs one piece of async work and every continuation posted back to it. Each continuation is also
/// handed to the frame loop's main-thread queue, so one that a test waits for by stepping frames runs in the frame's
/// pump step, as it would in the shell; whichever of the two gets to it first runs it, once.
/// </summary>
public sealed class EngineThread : SynchronizationContext
{
    private readonly BlockingCollection<Continuation> m_Queue = [];

    private EngineThread()
    {
    }

    public static Task<T> Run<T>(Func<Task<T>> work)
    {
        var context = new EngineThread();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            SetSynchronizationContext(context);
            Task<T> task;
            try
            {
                task = work();
            }
            catch (Exception exception)
            {
                done.SetException(exception);
                return;
            }

            task.ContinueWith(_ => context.m_Queue.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            foreach (var continuation in context.m_Queue.GetConsumingEnumerable())
            {
                continuation.Run();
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
        })
        {
            IsBackground = true,
            Name = "Engine test thread",
        };
        thread.Start();
        return done.Task;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        var continuation = new Continuation(d, state);
        try
        {
            m_Queue.Add(continuation);
            MainThread.Post(continuation.Run);
        }
        catch (InvalidOperationException) when (m_Queue.IsAddingCompleted)
        {
            // The work has ended: what still comes back (a late callback of a test's server) runs on the pool.
            ThreadPool.QueueUserWorkItem(static c => c.Run(), continuation, preferLocal: false);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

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
