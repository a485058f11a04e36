using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Content;

/// <summary>
/// The handle of one content operation: poll it (<see cref="Status"/>, <see cref="PercentComplete"/>), yield it from a
/// frame routine, or await it (awaiting never throws: the outcome is in <see cref="Status"/> and
/// <see cref="Failure"/>). <see cref="Release"/> ends the caller's use and frees what the operation holds,
/// also when it completes afterwards.
/// </summary>
public class ContentOperation : IOperation
{
    private readonly TaskCompletionSource m_Completion = new();
    private Action? m_Free;

    internal ContentOperation(string name, Func<float>? progress = null)
    {
        Name = name;
        Progress = progress;
    }

    /// <summary>Reads the fraction done while the operation runs; the work may set it once it knows what it waits for.</summary>
    internal Func<float>? Progress { get; set; }

    /// <summary>What the operation works on (a key, a URL), for messages.</summary>
    public string Name { get; }

    public ContentStatus Status { get; private set; }

    public bool IsDone => Status != ContentStatus.None;

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>The failure, set when <see cref="Status"/> is failed.</summary>
    public Exception? Failure { get; private set; }

    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress?.Invoke() ?? 0f, 0f, 1f);

    public Task Task => m_Completion.Task;

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        var free = m_Free;
        m_Free = null;
        free?.Invoke();
    }

    /// <summary>Completes with success; <paramref name="free"/> runs on release (at once when already released).</summary>
    internal void Succeed(Action? free = null)
    {
        Status = ContentStatus.Succeeded;
        Hold(free);
        m_Completion.TrySetResult();
    }

    internal virtual void Fail(Exception failure)
    {
        Failure = failure;
        Status = ContentStatus.Failed;
        m_Completion.TrySetResult();
    }

    private protected void Hold(Action? free)
    {
        if (IsValid)
        {
            m_Free = free;
        }
        else
        {
            free?.Invoke();
        }
    }

    public override string ToString() => $"{GetType().Name}({Name}, {Status})";
}

/// <summary>A content operation with a result (the asset, instance, scene, size, ...); default until it succeeds.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    private readonly TaskCompletionSource<T?> m_Result = new();

    internal ContentOperation(string name)
        : base(name)
    {
    }

    public T? Result { get; private set; }

    public new Task<T?> Task => m_Result.Task;

    public new TaskAwaiter<T?> GetAwaiter() => Task.GetAwaiter();

    internal void Succeed(T result, Action? free = null)
    {
        Result = result;
        Succeed(free);
        m_Result.TrySetResult(result);
    }

    internal override void Fail(Exception failure)
    {
        base.Fail(failure);
        m_Result.TrySetResult(default);
    }
}
