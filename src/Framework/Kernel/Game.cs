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

    /// <summary>The active modules in tick order.</summary>
    internal static IReadOnlyList<FrameworkModule> ActiveModules => s_ActiveModules;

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
    public static T? GetModule<T>() where T : class
    {
        if (!typeof(T).IsInterface)
        {
            Log.Error("GameMain : Module must be interface " + typeof(T).FullName + ".");
            return null;
        }

        return InternalGetModule(typeof(T)) as T;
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

    /// <summary>Runs under the activation lock.</summary>
    private static FrameworkModule? InternalActivateModule(Type moduleType)
    {
        FrameworkModule? module = null;
        foreach (var registered in RegisteredModuleList)
        {
            if (moduleType.IsInstanceOfType(registered))
            {
                module = registered;
                break;
            }
        }

        if (module == null || module.IsDestroyed)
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
        foreach (var module in s_ActiveModules)
        {
            module.Tick(elapseTime, realElapseTime);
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

    /// <summary>Forgets every module, registered or active; tests start from an empty kernel.</summary>
    internal static void Reset()
    {
        lock (s_ActivationLock)
        {
            RegisteredModuleList.Clear();
            ModuleLinked.Clear();
            s_ActiveModules = [];
        }
    }
}
