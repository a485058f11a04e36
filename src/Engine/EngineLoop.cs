using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The frame loop. One frame: advance time, poll input and dispatch UI events, deliver queued messages, Start then
/// Update, resume routines, pump the main-thread context, LateUpdate, mix audio, render (the UI layout pass, then
/// the render list), end-of-frame routines, pace.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Component> s_Components = [];

    // Components waiting for Start (created, or not yet enabled); usually empty in a steady frame.
    private static readonly List<Component> s_PendingStart = [];

    // Only live components whose type overrides the hook are walked for it, so an idle UI costs nothing per frame
    // and the walk tests nothing per component.
    private static readonly LiveList s_Updating = new();
    private static readonly LiveList s_LateUpdating = new();
    // Filled from a worker too: a scene prepared beside the window learns its types' hooks there.
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_Overrides = new();
    private static readonly List<Action>[] s_Phases = [[], [], [], []];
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
        s_PendingStart.Add(component);
        (component.m_HasUpdate, component.m_HasLateUpdate) = OverridesOf(component.GetType());
    }

    /// <summary>Keeps the hook lists to the live components: called on every change of <see cref="Component.m_Live"/>.</summary>
    internal static void SetLive(Component component, bool live)
    {
        if (component.m_Live == live)
        {
            return;
        }

        component.m_Live = live;
        if (component.m_HasUpdate)
        {
            Change(s_Updating, component, live);
        }

        if (component.m_HasLateUpdate)
        {
            Change(s_LateUpdating, component, live);
        }

        static void Change(LiveList list, Component component, bool live)
        {
            if (live)
            {
                list.Add(component);
            }
            else
            {
                list.Remove(component);
            }
        }
    }

    /// <summary>Learns which frame hooks a component type overrides before its first instance is made; safe from any thread.</summary>
    internal static void PrepareHooks(Type type) => OverridesOf(type);

    private static (bool Update, bool LateUpdate) OverridesOf(Type type)
    {
        return s_Overrides.GetOrAdd(type, static type => (Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.LateUpdate))));

        static bool Overrides(Type type, string hook) =>
            type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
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

        RunStarts();
        RunHook<UpdateCall>(s_Updating);
        RoutineScheduler.ResumeUpdate();
        MainThread.Context.Pump();
        RunHook<LateUpdateCall>(s_LateUpdating);
        Audio.AudioSystem.Update(Time.UnscaledDeltaTime);

        RunPhase(FramePhase.Render);
        Backend.Render();
        RunPhase(FramePhase.Shown);
        RoutineScheduler.ResumeEndOfFrame();
        Compact();
    }

    /// <summary>Start of every component enabled since the last frame; those still disabled wait in the list.</summary>
    private static void RunStarts()
    {
        var pending = s_PendingStart;
        var count = pending.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pending[i];
            if (c.m_Destroyed)
            {
                continue;
            }

            if (!c.m_EnabledCalled)
            {
                pending[kept++] = c;
                continue;
            }

            c.m_Started = true;
            SetLive(c, true);
            try
            {
                c.Start();
            }
            catch (Exception exception)
            {
                ReportHookException(exception);
            }
        }

        // Components created by a Start wait for the next frame's pass.
        for (var i = count; i < pending.Count; i++)
        {
            pending[kept++] = pending[i];
        }

        pending.RemoveRange(kept, pending.Count - kept);
    }

    private interface IHookCall
    {
        void Call(Component component);
    }

    private struct UpdateCall : IHookCall
    {
        public readonly void Call(Component component) => component.Update();
    }

    private struct LateUpdateCall : IHookCall
    {
        public readonly void Call(Component component) => component.LateUpdate();
    }

    /// <summary>
    /// Calls a hook on every live component of the list, in creation order; after a component throws, the walk
    /// resumes with the next one.
    /// </summary>
    private static void RunHook<THook>(LiveList list) where THook : struct, IHookCall
    {
        var items = list.BeginWalk(out var count);
        try
        {
            var next = 0;
            while (next < count)
            {
                try
                {
                    Walk<THook>(items, count, ref next);
                }
                catch (Exception exception)
                {
                    next++;
                    ReportHookException(exception);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    // Kept free of exception handling, which would keep the JIT from optimising the loop; the index of the
    // component being called is left in next so that the caller can resume after one that threw. The list holds
    // only live components and moves none while walked, so each entry is called as it is.
    private static void Walk<THook>(Component[] items, int count, ref int next) where THook : struct, IHookCall
    {
        var hook = default(THook);
        var span = new ReadOnlySpan<Component>(items, 0, count);
        for (var i = next; i < span.Length; i++)
        {
            next = i;
            hook.Call(span[i]);
        }

        next = count;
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

    /// <summary>
    /// Runs frames in real time until the application quits, the window closes, <paramref name="maxFrames"/> pass or
    /// <paramref name="stop"/> is cancelled (from any thread: a stop quits the application on the main thread, as
    /// the window's close button does).
    /// </summary>
    public static void Run(IFrameClock clock, int maxFrames = -1, CancellationToken stop = default) =>
        Run(clock, frames => maxFrames < 0 || frames < maxFrames, stop);

    /// <summary>
    /// Runs frames in real time while <paramref name="more"/>, given the frames run so far, says so, and until the
    /// application quits, the window closes or <paramref name="stop"/> is cancelled.
    /// </summary>
    public static void Run(IFrameClock clock, Func<int, bool> more, CancellationToken stop = default)
    {
        var last = clock.Seconds;
        var frames = 0;
        while (true)
        {
            if (stop.IsCancellationRequested)
            {
                Application.Quit();
            }

            if (Application.IsQuitting || Backend.CloseRequested || !more(frames))
            {
                break;
            }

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
        Scenes.SceneManager.UnloadAll();
        foreach (var component in s_Components.ToArray())
        {
            if (!component.m_Destroyed)
            {
                SceneObject.Destroy(component.SceneObject);
            }
        }

        s_Components.Clear();
        s_PendingStart.Clear();
        s_Updating.Clear();
        s_LateUpdating.Clear();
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
        ContentResolver.Reset();
        Clipboard.Reset();
        Application.Reset();
        Log.Reset();
    }
}
