using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Kernel;

/// <summary>
/// The kernel's root component: a class-level registry of modules, the per-frame tick of the active ones and their
/// clearing when the component is destroyed.
/// </summary>
/// <remarks>
/// Registration, activation, ticking and clearing happen on the main thread, but <see cref="GetModule{T}"/> is also
/// reached from socket threads (the reference pool). Readers therefore look at an immutable array of the active
/// modules, republished after every change of <see cref="ModuleLinked"/>; an activation runs under one reentrant
/// lock, so a thread that misses waits for an activation in progress and then finds the module instead of
/// activating it a second time. The tick and clear walks use the array taken when the walk began: a module activated
/// during a walk (say the reference pool, by the first event record created inside a Tick) ticks from the next walk,
/// and nothing already in the walk is skipped or ticked twice.
/// </remarks>
public sealed class Game : Component
{
    public const string FrameworkVersion = "0.0.0.1";
    public const string GameVersion = "0.0.0.1";

    private static readonly Lock s_ActivationLock = new();
    private static readonly List<FrameworkModule> RegisteredModuleList = [];
    private static readonly LinkedList<FrameworkModule> ModuleLinked = new();
    private static volatile FrameworkModule[] s_ActiveModules = [];

    /// <summary>The active modules in tick order; reading it activates nothing.</summary>
    public static IReadOnlyList<FrameworkModule> ActiveModules => s_ActiveModules;

    /// <summary>
    /// While true each tick is timed into <see cref="FrameworkModule.TickSeconds"/>; off by default, so a frame that
    /// nobody looks at pays no clock reads.
    /// </summary>
    public static bool MeasureTickCost { get; set; }

    /// <summary>The clock ticks are timed on; tests pass one that moves a known step per reading.</summary>
    internal static TimeProvider TickCostClock { get; set; } = TimeProvider.System;

    /// <summary>Modules created and not yet activated, in registration order.</summary>
    internal static IReadOnlyList<FrameworkModule> RegisteredModules
    {
        get
        {
            lock (s_ActivationLock)
            {
                return [.. RegisteredModuleList];
            }
        }
    }

    public static void RegisterModule(FrameworkModule module)
    {
        lock (s_ActivationLock)
        {
            if (RegisteredModuleList.Contains(module))
            {
                Log.Error("GameMain : Module is exists, can not register it again. module : " + module.GetType().FullName);
                return;
            }

            RegisteredModuleList.Add(module);
        }
    }

    /// <summary>The module implementing interface <typeparamref name="T"/>, activated on first use; null when none.</summary>
    /// <remarks>
    /// Hot callers (every pooled record's Create, every Fire) ask on each use, so the answer is remembered per
    /// interface together with the active-module array it was found in; any activation or clearing publishes a new
    /// array, which makes the remembered answer stale and sends the next request through the walk again. The check is
    /// inlined at the call site; only a miss pays for a call.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? GetModule<T>() where T : class
    {
        var remembered = ModuleSlot<T>.s_Found;
        return remembered != null && ReferenceEquals(remembered.ActiveModules, s_ActiveModules) ? remembered.Module : FindModule<T>();
    }

    private static T? FindModule<T>() where T : class
    {
        if (!ModuleSlot<T>.IsInterface)
        {
            Log.Error("GameMain : Module must be interface " + typeof(T).FullName + ".");
            return null;
        }

        var active = s_ActiveModules;
        var module = InternalGetModule(typeof(T)) as T;
        if (module != null && ReferenceEquals(active, s_ActiveModules))
        {
            ModuleSlot<T>.s_Found = new Found<T>(active, module);
        }

        return module;
    }

    /// <summary>Asks the application to quit; offered to the game code.</summary>
    public static void ShutDown() => Application.Quit();

    private static FrameworkModule? InternalGetModule(Type moduleType)
    {
        var found = FindActive(s_ActiveModules, moduleType);
        if (found != null)
        {
            return found;
        }

        lock (s_ActivationLock)
        {
            // Another thread may have finished the activation while this one waited.
            return FindActive(s_ActiveModules, moduleType) ?? InternalActivateModule(moduleType);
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
    private static FrameworkModule? InternalActivateModule(Type moduleType)
    {
        FrameworkModule? module = null;
        foreach (var registered in RegisteredModuleList)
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

        var node = ModuleLinked.First;
        while (node != null && node.Value.Priority >= module.Priority)
        {
            node = node.Next;
        }

        if (node != null)
        {
            ModuleLinked.AddBefore(node, module);
        }
        else
        {
            ModuleLinked.AddLast(module);
        }

        s_ActiveModules = [.. ModuleLinked];

        // Init sees itself active, so a request for its own interface from inside Init finds it.
        module.Init();
        RegisteredModuleList.Remove(module);
        return module;
    }

    protected override void Awake()
    {
        Log.Info("Framework Version:" + FrameworkVersion);
        Log.Info("Game Version:" + GameVersion);
        Log.Info("Engine Version:" + Application.EngineVersion);
    }

    protected override void Update()
    {
        var elapseTime = Time.DeltaTime;
        var realElapseTime = Time.UnscaledDeltaTime;
        if (MeasureTickCost)
        {
            TickMeasured(elapseTime, realElapseTime);
            return;
        }

        foreach (var module in s_ActiveModules)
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

    private static void TickMeasured(float elapseTime, float realElapseTime)
    {
        var clock = TickCostClock;
        foreach (var module in s_ActiveModules)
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

    /// <summary>
    /// Clears every active module once, in tick order. A module activated by another module's Clear is cleared in a
    /// further pass, so nothing leaves the active list without its Clear.
    /// </summary>
    protected override void OnDestroy()
    {
        var cleared = new HashSet<FrameworkModule>(ReferenceEqualityComparer.Instance);
        while (true)
        {
            var pending = s_ActiveModules.Where(m => !cleared.Contains(m)).ToArray();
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

        lock (s_ActivationLock)
        {
            ModuleLinked.Clear();
            s_ActiveModules = [];
        }
    }

    private static class ModuleSlot<T> where T : class
    {
        public static readonly bool IsInterface = typeof(T).IsInterface;
        public static volatile Found<T>? s_Found;
    }

    /// <summary>One answer and the active-module array it is valid for, published as one object so readers never mix two answers.</summary>
    private sealed class Found<T>(FrameworkModule[] activeModules, T module) where T : class
    {
        public FrameworkModule[] ActiveModules { get; } = activeModules;

        public T Module { get; } = module;
    }

    /// <summary>Forgets every module, registered or active; tests start from an empty kernel.</summary>
    internal static void Reset()
    {
        lock (s_ActivationLock)
        {
            RegisteredModuleList.Clear();
            ModuleLinked.Clear();
            s_ActiveModules = [];
        }

        MeasureTickCost = false;
        TickCostClock = TimeProvider.System;
    }
}
