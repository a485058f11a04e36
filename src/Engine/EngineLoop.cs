using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame loop. One frame: advance time, poll input and dispatch UI events, deliver queued messages, Start then
/// Update, resume routines, pump the main-thread context, LateUpdate, render, end-of-frame routines, pace.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Component> s_Components = [];
    private static readonly List<Action>[] s_Phases = [[], [], []];
    private static long s_NextOrder;
    private static bool s_HasDestroyed;

    public static IFrameBackend Backend { get; set; } = new HeadlessBackend();

    /// <summary>Raised for every exception thrown by game code that the loop caught (hooks, routines, posted work).</summary>
    public static event Action<Exception>? HookException;

    public static int ComponentCount => s_Components.Count;

    public static void AddPhaseHandler(FramePhase phase, Action handler) => s_Phases[(int)phase].Add(handler);

    public static void RemovePhaseHandler(FramePhase phase, Action handler) => s_Phases[(int)phase].Remove(handler);

    internal static void Register(Component component)
    {
        component.m_Order = s_NextOrder++;
        s_Components.Add(component);
    }

    /// <summary>Logs and reports an exception of game code that a platform dispatcher caught outside the loop's own hooks.</summary>
    public static void ReportException(Exception exception) => ReportHookException(exception);

    internal static void ReportHookException(Exception exception)
    {
        Log.Exception(exception);
        try
        {
            HookException?.Invoke(exception);
        }
        catch (Exception reporterFailure)
        {
            Log.Error("Exception reporter failed: " + reporterFailure.Message);
        }
    }

    /// <summary>Runs one frame whose real duration is <paramref name="unscaledDelta"/> seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        MainThread.Adopt();
        try
        {
            Frame(unscaledDelta);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void Frame(float unscaledDelta)
    {
        Time.Advance(unscaledDelta);

        Backend.PollInput();
        Input.Latch();
        RunPhase(FramePhase.Input);
        RunPhase(FramePhase.Messages);

        var count = s_Components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = s_Components[i];
            if (!c.m_Started && c.m_EnabledCalled && !c.m_Destroyed)
            {
                c.m_Started = true;
                try
                {
                    c.Start();
                }
                catch (Exception exception)
                {
                    ReportHookException(exception);
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            var c = s_Components[i];
            if (c.m_Started && c.m_EnabledCalled && !c.m_Destroyed)
            {
                try
                {
                    c.Update();
                }
                catch (Exception exception)
                {
                    ReportHookException(exception);
                }
            }
        }

        RoutineScheduler.ResumeUpdate();
        MainThread.Context.Pump();

        count = s_Components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = s_Components[i];
            if (c.m_Started && c.m_EnabledCalled && !c.m_Destroyed)
            {
                try
                {
                    c.LateUpdate();
                }
                catch (Exception exception)
                {
                    ReportHookException(exception);
                }
            }
        }

        RunPhase(FramePhase.Render);
        Backend.Render();
        RoutineScheduler.ResumeEndOfFrame();
        Compact();
    }

    private static void RunPhase(FramePhase phase)
    {
        var handlers = s_Phases[(int)phase];
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception exception)
            {
                ReportHookException(exception);
            }
        }
    }

    internal static void NoteDestroyed() => s_HasDestroyed = true;

    private static void Compact()
    {
        if (!s_HasDestroyed)
        {
            return;
        }

        s_HasDestroyed = false;
        s_Components.RemoveAll(static c => c.m_Destroyed);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public static void RunFrames(int frames, float frameTime = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Steps frames until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = 1f / 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime);
        }

        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, but also sleeps a little between frames so work on other threads (network, disk) can land.</summary>
    public static bool RunUntilRealtime(Func<bool> condition, TimeSpan timeout, float frameTime = 1f / 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime);
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Runs frames in real time until the application quits, the window closes, or <paramref name="maxFrames"/> pass.</summary>
    public static void Run(IFrameClock clock, int maxFrames = -1)
    {
        var last = clock.Seconds;
        var frames = 0;
        while (!Application.IsQuitting && !Backend.CloseRequested && (maxFrames < 0 || frames < maxFrames))
        {
            var now = clock.Seconds;
            Step((float)(now - last));
            last = now;
            frames++;
            Backend.WaitForNextFrame(Application.TargetFrameRate);
        }
    }

    /// <summary>Destroys everything and returns the engine to its state at start; tests call it between cases.</summary>
    public static void Reset()
    {
        Scenes.SceneManager.Reset();
        foreach (var component in s_Components.ToArray())
        {
            if (!component.m_Destroyed)
            {
                SceneObject.Destroy(component.SceneObject);
            }
        }

        s_Components.Clear();
        foreach (var handlers in s_Phases)
        {
            handlers.Clear();
        }

        RoutineScheduler.Clear();
        MainThread.Context.Clear();
        Lifecycle.s_Deferred.Clear();
        Lifecycle.s_DeferDepth = 0;
        HookException = null;
        Backend = new HeadlessBackend();
        Time.Reset();
        Input.Reset();
        Rendering.Fonts.Reset();
        ContentResolver.Reset();
        Application.Reset();
        Log.Reset();
    }
}
