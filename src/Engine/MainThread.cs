using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// An engine's main thread and its synchronization context: continuations of async code started on the main thread,
/// and work posted from other threads, run here during the frame loop's pump step.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>
    /// Posts from other threads that one pump takes beyond what was queued when it began, so that a thread posting
    /// without pause cannot keep a frame from ending.
    /// </summary>
    internal const int MaxArrivalsPerPump = 1024;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new();

    // What the main thread posts while pumping: the next frame's, so that a loop of posts cannot keep a frame from ending.
    private readonly List<(SendOrPostCallback Callback, object? State)> m_NextFrame = [];
    private bool m_Pumping;

    // The thread that made the engine until a frame runs: the frame loop's thread from then on.
    private int m_ThreadId = Environment.CurrentManagedThreadId;

    internal MainThreadContext()
    {
    }

    /// <summary>Whether the calling thread is the one that runs this engine's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == m_ThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (m_Pumping && IsMainThread)
        {
            m_NextFrame.Add((d, state));
            return;
        }

        m_Queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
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

    /// <summary>
    /// Runs what is queued now, then what other threads post meanwhile until none is left (up to
    /// <see cref="MaxArrivalsPerPump"/>): work awaited on the thread pool that completes while the frame pumps goes on in
    /// this frame instead of the next. What the main thread posts while pumping waits for the next frame.
    /// </summary>
    internal void Pump()
    {
        if (m_Queue.IsEmpty)
        {
            return;
        }

        var budget = m_Queue.Count + MaxArrivalsPerPump;
        m_Pumping = true;
        try
        {
            while (budget-- > 0 && m_Queue.TryDequeue(out var item))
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
        finally
        {
            m_Pumping = false;
            foreach (var item in m_NextFrame)
            {
                m_Queue.Enqueue(item);
            }

            m_NextFrame.Clear();
        }
    }

    internal void Adopt() => m_ThreadId = Environment.CurrentManagedThreadId;
}

/// <summary>The main thread of the engine the calling code runs in.</summary>
public static class MainThread
{
    public static MainThreadContext Context => EngineContext.Current.MainThread;

    public static bool IsCurrent => Context.IsMainThread;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    /// <summary>
    /// Continues the awaiting code on the main thread: at once when already there, else at its pump (this frame's when
    /// the frame is pumping, else the next). Work that ran on the thread pool awaits this before it touches scene objects.
    /// </summary>
    public static MainThreadAwaitable SwitchTo() => default;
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
