using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronization context: continuations of async code started on the main thread, and work
/// posted from other threads, run here during the frame loop's pump step.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new();

    public override void Post(SendOrPostCallback d, object? state) => m_Queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsCurrent)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure != null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; work queued while pumping waits for the next frame so a frame always ends.</summary>
    internal void Pump()
    {
        if (m_Queue.IsEmpty)
        {
            return;
        }

        var count = m_Queue.Count;
        while (count-- > 0 && m_Queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                EngineLoop.ReportHookException(exception);
            }
        }
    }

    internal void Clear() => m_Queue.Clear();
}

public static class MainThread
{
    private static int s_ThreadId = Environment.CurrentManagedThreadId;

    public static MainThreadContext Context { get; } = new();

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_ThreadId;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    /// <summary>
    /// Continues the awaiting code on the main thread: at once when already there, else at the next frame's pump. Work
    /// that ran on the thread pool awaits this before it touches scene objects.
    /// </summary>
    public static MainThreadAwaitable SwitchTo() => default;

    internal static void Adopt() => s_ThreadId = Environment.CurrentManagedThreadId;
}

/// <summary>The awaitable of <see cref="MainThread.SwitchTo"/>.</summary>
public readonly struct MainThreadAwaitable : System.Runtime.CompilerServices.INotifyCompletion
{
    public MainThreadAwaitable GetAwaiter() => this;

    public bool IsCompleted => MainThread.IsCurrent;

    public void OnCompleted(Action continuation) => MainThread.Post(continuation);

    public void GetResult()
    {
    }
}
