using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Kernel;

/// <summary>
/// The kernel's root component: a class-level registry of modules, the per-frame tick of the active ones and their
/// clearing when the component is destroyed. The registry is the current engine's, so in the shell, which runs one
/// engine, it is one per process and exists before the first component does.
/// </summary>
/// <remarks>
/// Registration, activation, ticking and clearing happen on the main thread, but <see cref="GetModule{T}"/> is also
/// reached from socket threads (the reference pool). Readers therefore look at an immutable array of the active
/// modules, republished after every change of the tick order; an activation runs under one reentrant
/// lock, so a thread that misses waits for an activation in progress and then finds the module instead of
/// activating it a second time. The tick and clear walks use the array taken when the walk began: a module activated
/// during a walk (say the reference pool, by the first event record created inside a Tick) ticks from the next walk,
/// and nothing already in the walk is skipped or ticked twice.
/// </remarks>
public sealed class Game : Component
{
    public const string FrameworkVersion = "0.0.0.1";
    public const string GameVersion = "0.0.0.1";

    private static State Kernel => EngineState<State>.Current;

    /// <summary>The active modules in tick order; reading it activates nothing.</summary>
    public static IReadOnlyList<FrameworkModule> ActiveModules => Kernel.ActiveModules;

    /// <summary>
    /// While true each tick is timed into <see cref="FrameworkModule.TickSeconds"/>; off by default, so a frame that
    /// nobody looks at pays no clock reads.
    /// </summary>
    public static bool MeasureTickCost
    {
        get => Kernel.MeasureTickCost;
        set => Kernel.MeasureTickCost = value;
    }

    /// <summary>The clock ticks are timed on; tests pass one that moves a known step per reading.</summary>
    internal static TimeProvider TickCostClock
    {
        get => Kernel.TickCostClock;
        set => Kernel.TickCostClock = value;
    }

    /// <summary>Modules created and not yet activated, in registration order.</summary>
    internal static IReadOnlyList<FrameworkModule> RegisteredModules
    {
        get
        {
            var kernel = Kernel;
            lock (kernel.ActivationLock)
            {
                return [.. kernel.Registered];
            }
        }
    }

    public static void RegisterModule(FrameworkModule module)
    {
        var kernel = Kernel;
        lock (kernel.ActivationLock)
        {
            if (kernel.Registered.Contains(module))
            {
                Log.Error("GameMain : Module is exists, can not register it again. module : " + module.GetType().FullName);
                return;
            }

            kernel.Registered.Add(module);
        }
    }

    /// <summary>The module implementing interface <typeparamref name="T"/>, activated on first use; null when none.</summary>
    /// <remarks>
    /// Hot callers (every pooled record's Create, every Fire) ask on each use, so the answer is remembered per
    /// interface together with the engine and the active-module array it was found in; any activation or clearing
    /// publishes a new array, and a request from another engine finds another one, either of which makes the
    /// remembered answer stale and sends the next request through the walk again. The check is inlined at the call
    /// site; only a miss pays for a call.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? GetModule<T>() where T : class
    {
        var remembered = ModuleSlot<T>.s_Found;
        return remembered != null && remembered.IsCurrent ? remembered.Module : FindModule<T>();
    }

    private static T? FindModule<T>() where T : class
    {
        if (!ModuleSlot<T>.IsInterface)
        {
            Log.Error("GameMain : Module must be interface " + typeof(T).FullName + ".");
            return null;
        }

        var engine = EngineContext.Current;
        var kernel = engine.State<State>();
        var active = kernel.ActiveModules;
        var module = kernel.GetModule(typeof(T)) as T;
        if (module != null && ReferenceEquals(active, kernel.ActiveModules))
        {
            ModuleSlot<T>.s_Found = new Found<T>(engine, kernel, active, module);
        }

        return module;
    }

    /// <summary>Asks the application to quit; offered to the game code.</summary>
    public static void ShutDown() => Application.Quit();

    protected override void Awake()
    {
        Log.Info("Framework Version:" + FrameworkVersion);
        Log.Info("Game Version:" + GameVersion);
        Log.Info("Engine Version:" + Application.EngineVersion);
    }

    protected override void Update()
    {
        var kernel = Kernel;
        var elapseTime = Time.DeltaTime;
        var realElapseTime = Time.UnscaledDeltaTime;
        if (kernel.MeasureTickCost)
        {
            TickMeasured(kernel, elapseTime, realElapseTime);
            return;
        }

        foreach (var module in kernel.ActiveModules)
        {
            // Ticks run game callbacks (load progress, procedures, managers): one that throws must not starve the
            // modules after it of their tick for the frame.
            try
            {
                module.Tick(elapseTime, realElapseTime);
            }
            catch (Exception exception)
            {
                EngineLoop.ReportException(exception);
            }
        }
    }

    private static void TickMeasured(State kernel, float elapseTime, float realElapseTime)
    {
        var clock = kernel.TickCostClock;
        foreach (var module in kernel.ActiveModules)
        {
            var start = clock.GetTimestamp();
            try
            {
                module.Tick(elapseTime, realElapseTime);
            }
            catch (Exception exception)
            {
                EngineLoop.ReportException(exception);
            }

            module.NoteTickCost(clock.GetElapsedTime(start).TotalSeconds);
        }
    }

    protected override void OnDestroy() => Kernel.ClearActive();

    private static class ModuleSlot<T> where T : class
    {
        // Derived from the type alone, so the same in every engine.
        public static readonly bool IsInterface = typeof(T).IsInterface;

        // The last answer, for whichever engine asked last.
        public static volatile Found<T>? s_Found;
    }

    /// <summary>One answer and the engine and active-module array it is valid for, published as one object so readers never mix two answers.</summary>
    private sealed class Found<T>(EngineContext engine, State kernel, FrameworkModule[] activeModules, T module) where T : class
    {
        private readonly EngineContext m_Engine = engine;
        private readonly State m_Kernel = kernel;
        private readonly FrameworkModule[] m_ActiveModules = activeModules;

        public T Module { get; } = module;

        public bool IsCurrent
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => ReferenceEquals(m_Engine, EngineContext.Current) && ReferenceEquals(m_ActiveModules, m_Kernel.ActiveModules);
        }
    }

    /// <summary>One engine's modules: those registered and not yet active, the active ones in tick order, and how ticks are timed.</summary>
    internal sealed class State : IDisposable
    {
        public readonly Lock ActivationLock = new();
        public readonly List<FrameworkModule> Registered = [];
        public volatile FrameworkModule[] ActiveModules = [];
        public bool MeasureTickCost;
        public TimeProvider TickCostClock = TimeProvider.System;

        private readonly LinkedList<FrameworkModule> m_Linked = new();

        public FrameworkModule? GetModule(Type moduleType)
        {
            var found = FindActive(ActiveModules, moduleType);
            if (found != null)
            {
                return found;
            }

            lock (ActivationLock)
            {
                // Another thread may have finished the activation while this one waited.
                return FindActive(ActiveModules, moduleType) ?? Activate(moduleType);
            }
        }

        /// <summary>
        /// Clears every active module once, in tick order. A module activated by another module's Clear is cleared in
        /// a further pass, so nothing leaves the active list without its Clear.
        /// </summary>
        public void ClearActive()
        {
            var cleared = new HashSet<FrameworkModule>(ReferenceEqualityComparer.Instance);
            while (true)
            {
                var pending = ActiveModules.Where(m => !cleared.Contains(m)).ToArray();
                if (pending.Length == 0)
                {
                    break;
                }

                foreach (var module in pending)
                {
                    cleared.Add(module);
                    module.Clear();
                }
            }

            lock (ActivationLock)
            {
                m_Linked.Clear();
                ActiveModules = [];
            }
        }

        /// <summary>An engine given back clears the modules a kernel component did not (tests run modules without one) and forgets the dormant ones.</summary>
        public void Dispose()
        {
            ClearActive();
            lock (ActivationLock)
            {
                Registered.Clear();
            }
        }

        private static FrameworkModule? FindActive(FrameworkModule[] active, Type moduleType)
        {
            foreach (var module in active)
            {
                if (moduleType.IsInstanceOfType(module))
                {
                    return module;
                }
            }

            return null;
        }

        /// <summary>
        /// Runs under the activation lock. A dormant module destroyed with its scene (say, by reloading the game scene)
        /// stays registered; it is passed over, so the module that the new scene registered is found behind it.
        /// </summary>
        private FrameworkModule? Activate(Type moduleType)
        {
            FrameworkModule? module = null;
            foreach (var registered in Registered)
            {
                if (!registered.IsDestroyed && moduleType.IsInstanceOfType(registered))
                {
                    module = registered;
                    break;
                }
            }

            if (module == null)
            {
                Log.Error("GameMain : This module has not been registered " + moduleType.FullName + ".");
                return null;
            }

            var node = m_Linked.First;
            while (node != null && node.Value.Priority >= module.Priority)
            {
                node = node.Next;
            }

            if (node != null)
            {
                m_Linked.AddBefore(node, module);
            }
            else
            {
                m_Linked.AddLast(module);
            }

            ActiveModules = [.. m_Linked];

            // Init sees itself active, so a request for its own interface from inside Init finds it.
            module.Init();
            Registered.Remove(module);
            return module;
        }
    }
}
