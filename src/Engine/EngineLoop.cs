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
    // Which hooks a type overrides follows from the type alone, so one answer serves every engine of the process.
    // Filled from a worker too: a scene prepared beside the window learns its types' hooks there.
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_Overrides = new();

    private static State Now => EngineContext.Current.Loop;

    public static IFrameBackend Backend
    {
        get => Now.Backend;
        set => Now.Backend = value;
    }

    /// <summary>Raised for every exception thrown by game code that the loop caught (hooks, routines, posted work).</summary>
    public static event Action<Exception>? HookException
    {
        add => Now.HookException += value;
        remove => Now.HookException -= value;
    }

    public static int ComponentCount => Now.Components.Count;

    public static void AddPhaseHandler(FramePhase phase, Action handler) => Now.Phases[(int)phase].Add(handler);

    public static void RemovePhaseHandler(FramePhase phase, Action handler) => Now.Phases[(int)phase].Remove(handler);

    internal static void Register(Component component) => Now.Register(component);

    /// <summary>Keeps the hook lists to the live components: called on every change of <see cref="Component.m_Live"/>.</summary>
    internal static void SetLive(Component component, bool live) => Now.SetLive(component, live);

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
            Now.HookException?.Invoke(exception);
        }
        catch (Exception reporterFailure)
        {
            Log.Error("Exception reporter failed: " + reporterFailure.Message);
        }
    }

    /// <summary>Runs one frame whose real duration is <paramref name="unscaledDelta"/> seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        // Read once: the frame hands each part its state instead of every part looking the engine up again.
        var engine = EngineContext.Current;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        engine.MainThread.Adopt();
        try
        {
            Frame(engine, unscaledDelta);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void Frame(EngineContext engine, float unscaledDelta)
    {
        var loop = engine.Loop;
        engine.Time.Advance(unscaledDelta);

        loop.Backend.PollInput();
        engine.Input.Latch();
        loop.RunPhase(FramePhase.Input);
        loop.RunPhase(FramePhase.Messages);

        loop.RunStarts();
        RunHook<UpdateCall>(loop.Updating);
        engine.Routines.ResumeUpdate();
        engine.MainThread.Pump();
        RunHook<LateUpdateCall>(loop.LateUpdating);
        Audio.AudioSystem.Update(engine.Time.UnscaledDeltaTime);

        loop.RunPhase(FramePhase.Render);
        loop.Backend.Render();
        loop.RunPhase(FramePhase.Shown);
        engine.Routines.ResumeEndOfFrame();
        loop.Compact();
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

    internal static void NoteDestroyed() => Now.HasDestroyed = true;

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
        var loop = Now;
        var last = clock.Seconds;
        var frames = 0;
        while (true)
        {
            if (stop.IsCancellationRequested)
            {
                Application.Quit();
            }

            if (Application.IsQuitting || loop.Backend.CloseRequested || !more(frames))
            {
                break;
            }

            var now = clock.Seconds;
            Step((float)(now - last));
            last = now;
            frames++;
            loop.Backend.WaitForNextFrame(Application.TargetFrameRate);
        }
    }

    /// <summary>One engine's components, hook lists and frame phases.</summary>
    internal sealed class State
    {
        public readonly List<Component> Components = [];

        // Components waiting for Start (created, or not yet enabled); usually empty in a steady frame.
        public readonly List<Component> PendingStart = [];

        // Only live components whose type overrides the hook are walked for it, so an idle UI costs nothing per
        // frame and the walk tests nothing per component.
        public readonly LiveList Updating = new();
        public readonly LiveList LateUpdating = new();
        public readonly List<Action>[] Phases = [[], [], [], []];
        public long NextOrder;
        public bool HasDestroyed;
        public IFrameBackend Backend = new HeadlessBackend();
        public Action<Exception>? HookException;

        public void Register(Component component)
        {
            component.m_Order = NextOrder++;
            Components.Add(component);
            PendingStart.Add(component);
            (component.m_HasUpdate, component.m_HasLateUpdate) = OverridesOf(component.GetType());
        }

        public void SetLive(Component component, bool live)
        {
            if (component.m_Live == live)
            {
                return;
            }

            component.m_Live = live;
            if (component.m_HasUpdate)
            {
                Change(Updating, component, live);
            }

            if (component.m_HasLateUpdate)
            {
                Change(LateUpdating, component, live);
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

        /// <summary>Start of every component enabled since the last frame; those still disabled wait in the list.</summary>
        public void RunStarts()
        {
            var pending = PendingStart;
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

        public void RunPhase(FramePhase phase)
        {
            var handlers = Phases[(int)phase];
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

        public void Compact()
        {
            if (!HasDestroyed)
            {
                return;
            }

            HasDestroyed = false;
            Components.RemoveAll(static c => c.m_Destroyed);
        }

        /// <summary>Destroys every object that still has a component here: those of no scene, once the scenes are gone.</summary>
        public void DestroyAll()
        {
            foreach (var component in Components.ToArray())
            {
                if (!component.m_Destroyed)
                {
                    SceneObject.Destroy(component.SceneObject);
                }
            }

            Compact();
        }
    }
}
