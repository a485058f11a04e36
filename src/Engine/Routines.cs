using System.Collections;

namespace Engine;

/// <summary>Anything a routine can wait on that tells when it is done (content and web operations are).</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine can yield to wait: <c>yield return Wait.Seconds(0.5f);</c>.</summary>
public static class Wait
{
    /// <summary>Resumes the routine after the frame has been rendered.</summary>
    public static EndOfFrameWait EndOfFrame { get; } = new();

    /// <summary>Resumes after the given scaled seconds.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);

    /// <summary>Resumes after the given real seconds, whatever the time scale.</summary>
    public static RealSecondsWait RealSeconds(float seconds) => new(seconds);

    /// <summary>Resumes on the first frame on which the condition holds.</summary>
    public static UntilWait Until(Func<bool> condition) => new(condition);

    /// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
    public static WhileWait While(Func<bool> condition) => new(condition);
}

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}

public sealed class SecondsWait
{
    internal SecondsWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

public sealed class RealSecondsWait
{
    internal RealSecondsWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

public sealed class UntilWait
{
    internal UntilWait(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

public sealed class WhileWait
{
    internal WhileWait(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>A running frame routine: the handle that <see cref="Component.StartRoutine"/> returns.</summary>
public sealed class Routine : IOperation
{
    private enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        ScaledUntil,
        RealUntil,
        Condition,
        Operation,
        Task,
    }

    private readonly Stack<IEnumerator> m_Stack = new();

    // The clock of the engine that runs the routine, which its waits count on.
    private readonly Time.State m_Clock;
    private WaitKind m_Wait;
    private double m_Until;
    private Func<bool>? m_Condition;
    private bool m_ConditionValue;
    private IOperation? m_Operation;
    private Task? m_Task;

    internal Routine(Component owner, IEnumerator body, Time.State clock)
    {
        Owner = owner;
        m_Clock = clock;
        m_Stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True when the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; its pending <c>finally</c> blocks (and <c>using</c> disposals) run now, or as soon as its current step returns.</summary>
    public void Stop()
    {
        IsDone = true;
        if (!m_Running)
        {
            DisposeStack();
        }
    }

    private bool m_Running;

    /// <summary>Disposes the suspended iterators innermost first, so a stopped routine releases what it holds.</summary>
    private void DisposeStack()
    {
        while (m_Stack.Count > 0)
        {
            if (m_Stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception exception)
                {
                    EngineLoop.ReportHookException(exception);
                }
            }
        }
    }

    internal bool WaitsForEndOfFrame => m_Wait == WaitKind.EndOfFrame;

    internal bool IsReady
    {
        get
        {
            switch (m_Wait)
            {
                case WaitKind.NextFrame:
                case WaitKind.EndOfFrame:
                    return true;
                case WaitKind.ScaledUntil:
                    return m_Clock.TimeSinceStart >= m_Until;
                case WaitKind.RealUntil:
                    return m_Clock.UnscaledTimeSinceStart >= m_Until;
                case WaitKind.Condition:
                    return m_Condition!() == m_ConditionValue;
                case WaitKind.Operation:
                    return m_Operation!.IsDone;
                case WaitKind.Task:
                    return m_Task!.IsCompleted;
                default:
                    return true;
            }
        }
    }

    /// <summary>Runs the routine up to its next wait (a nested routine runs within the same step).</summary>
    internal void Advance()
    {
        m_Running = true;
        try
        {
            Step();
        }
        finally
        {
            m_Running = false;
        }

        if (IsDone)
        {
            DisposeStack();
        }
    }

    private void Step()
    {
        while (!IsDone)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                IsDone = true;
                EngineLoop.ReportHookException(exception);
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                m_Stack.Push(nested);
                continue;
            }

            if (SetWait(top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Sets the wait for a yielded value; false when the value is already satisfied and the routine goes on.</summary>
    private bool SetWait(object? yielded)
    {
        m_Condition = null;
        m_Operation = null;
        m_Task = null;
        switch (yielded)
        {
            case null:
                m_Wait = WaitKind.NextFrame;
                return true;
            case EndOfFrameWait:
                m_Wait = WaitKind.EndOfFrame;
                return true;
            case SecondsWait seconds:
                m_Wait = WaitKind.ScaledUntil;
                m_Until = m_Clock.TimeSinceStart + seconds.Seconds;
                return true;
            case RealSecondsWait real:
                m_Wait = WaitKind.RealUntil;
                m_Until = m_Clock.UnscaledTimeSinceStart + real.Seconds;
                return true;
            case UntilWait until:
                m_Wait = WaitKind.Condition;
                m_Condition = until.Condition;
                m_ConditionValue = true;
                return true;
            case WhileWait whileCondition:
                m_Wait = WaitKind.Condition;
                m_Condition = whileCondition.Condition;
                m_ConditionValue = false;
                return true;
            case IOperation operation:
                m_Wait = WaitKind.Operation;
                m_Operation = operation;
                return true;
            case Task task:
                m_Wait = WaitKind.Task;
                m_Task = task;
                return true;
            default:
                // Any other value is a plain "next frame", as game code commonly yields numbers.
                m_Wait = WaitKind.NextFrame;
                return true;
        }
    }
}

/// <summary>Owns the running routines and resumes them at their points of the frame.</summary>
internal static class RoutineScheduler
{
    private static State Now => EngineContext.Current.Routines;

    public static Routine Start(Component owner, IEnumerator body) => Now.Start(owner, body);

    public static void StopAll(Component owner) => Now.StopAll(owner);

    /// <summary>One engine's running routines.</summary>
    internal sealed class State(Time.State clock)
    {
        public readonly List<Routine> Routines = [];

        public Routine Start(Component owner, IEnumerator body)
        {
            var routine = new Routine(owner, body, clock);
            if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                Log.Error($"Routine could not be started because the object '{owner.SceneObject.Name}' is inactive or destroyed.");
                routine.Stop();
                return routine;
            }

            // Listed before its first step so that a StopAllRoutines inside that step finds it. It lands behind any
            // walk in progress, and removing it again only moves entries behind it, which that walk does not reach either.
            Routines.Add(routine);
            routine.Advance();
            if (routine.IsDone)
            {
                Routines.Remove(routine);
            }

            return routine;
        }

        public void StopAll(Component owner)
        {
            foreach (var routine in Routines)
            {
                if (routine.Owner == owner)
                {
                    routine.Stop();
                }
            }
        }

        /// <summary>Resumes routines waiting for the next frame, seconds, a condition or an operation.</summary>
        public void ResumeUpdate() => Resume(endOfFrame: false);

        public void ResumeEndOfFrame() => Resume(endOfFrame: true);

        private void Resume(bool endOfFrame)
        {
            var routines = Routines;
            if (routines.Count == 0)
            {
                return;
            }

            // Routines started during this walk are appended and wait for the next walk: their first step already ran.
            var count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var routine = routines[i];
                if (routine.IsDone || routine.WaitsForEndOfFrame != endOfFrame)
                {
                    continue;
                }

                bool ready;
                try
                {
                    ready = routine.IsReady;
                }
                catch (Exception exception)
                {
                    routine.Stop();
                    EngineLoop.ReportHookException(exception);
                    continue;
                }

                if (ready)
                {
                    routine.Advance();
                }
            }

            routines.RemoveAll(static r => r.IsDone);
        }
    }
}
