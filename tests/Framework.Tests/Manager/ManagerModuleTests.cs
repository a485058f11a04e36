/*
 * Checks how ManagerModule creates, finds, ticks, resets and clears managers. The test managers
 * write each hook to a ManagerJournal and then run the journal's Hook, which lets a test register
 * or look up managers from inside a hook. The journal is engine state, so managers and test reach
 * the same one without passing it around. Most checks compare the journal's lines, and so the
 * order of calls as well as their number.
 */
using Engine;
using Framework.Kernel;
using Framework.Manager;

namespace Framework.Tests.Manager;

/// <summary>
/// What the managers did, in order, and a test's code in their hooks. The module builds the managers, so they find it
/// through the engine they run in: each test's own.
/// </summary>
public sealed class ManagerJournal
{
    public static ManagerJournal Current => EngineContext.Current.State<ManagerJournal>();

    public List<string> Lines { get; } = [];

    /// <summary>
    /// Called after the line has been written, with the manager and the hook's text. For ticks that
    /// text includes the times, so a handler compares its start, not the whole.
    /// </summary>
    public Action<JournalManager, string>? Hook { get; set; }
}

/// <summary>Writes its hooks to the manager journal and can act from them.</summary>
public abstract class JournalManager : ManagerBase
{
    /// <summary>
    /// The runtime class, so LoudAudioManager writes its own name although it inherits everything
    /// from AudioManager.
    /// </summary>
    private string Label => GetType().Name;

    public override void Init() => Note("Init");

    public override void Reset() => Note("Reset");

    public override void Tick(float elapseTime, float realElapseTime) => Note($"Tick {elapseTime} {realElapseTime}");

    public override void Clear() => Note("Clear");

    private void Note(string hook)
    {
        var journal = ManagerJournal.Current;
        // The line goes in before Hook runs, so whatever the handler causes is listed after the
        // hook that caused it.
        journal.Lines.Add(Label + "." + hook);
        journal.Hook?.Invoke(this, hook);
    }
}

public class AudioManager : JournalManager;

/// <summary>
/// Derives from AudioManager so that a lookup by base class has something it could wrongly match.
/// </summary>
public sealed class LoudAudioManager : AudioManager;

public sealed class ShopManager : JournalManager;

public sealed class ManagerModuleTests : FrameworkTestBase
{
    private readonly ManagerModule m_Module;

    public ManagerModuleTests() => m_Module = CreateModule<ManagerModule>();

    private static List<string> Journal => ManagerJournal.Current.Lines;

    [Fact]
    public void Registering_a_class_twice_returns_the_one_manager_initialised_once()
    {
        var first = m_Module.RegisterManager<AudioManager>();
        var second = m_Module.RegisterManager<AudioManager>();

        Assert.Same(first, second);
        Assert.Equal(["AudioManager.Init"], Journal);
    }

    /// <summary>
    /// With only the derived class registered, neither its base class nor the abstract one finds
    /// it, and registering the base class makes a second manager beside it.
    /// </summary>
    [Fact]
    public void GetManager_matches_the_exact_class_only()
    {
        var loud = m_Module.RegisterManager<LoudAudioManager>();

        Assert.Null(m_Module.GetManager<AudioManager>());
        Assert.Null(m_Module.GetManager<JournalManager>());
        Assert.Same(loud, m_Module.GetManager<LoudAudioManager>());
        Assert.NotSame(loud, m_Module.RegisterManager<AudioManager>());
    }

    [Fact]
    public void A_manager_is_not_registered_yet_during_its_own_Init()
    {
        // Starts as a real manager and not as null, so the null asserted below can only come from
        // the lookup made during Init.
        ManagerBase? seen = new ShopManager();
        ManagerJournal.Current.Hook = (_, hook) => seen = hook == "Init" ? m_Module.GetManager<ShopManager>() : seen;

        var shop = m_Module.RegisterManager<ShopManager>();

        Assert.Null(seen);
        Assert.Same(shop, m_Module.GetManager<ShopManager>());
    }

    [Fact]
    public void Managers_tick_and_reset_in_registration_order_from_the_kernel_loop()
    {
        new SceneObject("Game").AddComponent<Game>();
        // The request also activates the module in the kernel; the step below relies on the kernel
        // ticking it.
        Assert.Same(m_Module, Game.GetModule<IManagerModule>());
        m_Module.RegisterManager<ShopManager>();
        m_Module.RegisterManager<AudioManager>();
        // At double speed a step of 0.25 s gives 0.5 s of game time and 0.25 s of real time, so
        // swapped arguments would show in the journal.
        Time.TimeScale = 2;
        Journal.Clear();

        EngineLoop.Step(0.25f);
        m_Module.ResetManager();

        Assert.Equal(["ShopManager.Tick 0.5 0.25", "AudioManager.Tick 0.5 0.25", "ShopManager.Reset", "AudioManager.Reset"], Journal);
    }

    [Fact]
    public void A_manager_registered_during_a_tick_joins_from_the_next_tick()
    {
        m_Module.RegisterManager<ShopManager>();
        ManagerJournal.Current.Hook = (manager, hook) =>
        {
            if (manager is ShopManager && hook.StartsWith("Tick", StringComparison.Ordinal))
            {
                // Runs in both ticks, but the second call returns the manager that is already
                // registered, which is why only one Init is listed. The new manager misses the
                // tick it was registered in and takes part in the next.
                m_Module.RegisterManager<AudioManager>();
            }
        };
        Journal.Clear();

        m_Module.Tick(1, 1);
        m_Module.Tick(1, 1);

        Assert.Equal(["ShopManager.Tick 1 1", "AudioManager.Init", "ShopManager.Tick 1 1", "AudioManager.Tick 1 1"], Journal);
    }

    [Fact]
    public void Clear_clears_every_manager_in_order_and_a_later_register_builds_anew()
    {
        var shop = m_Module.RegisterManager<ShopManager>();
        m_Module.RegisterManager<AudioManager>();
        // A manager registered by another's Clear is cleared too.
        ManagerJournal.Current.Hook = (manager, hook) =>
        {
            if (manager is AudioManager && hook == "Clear")
            {
                m_Module.RegisterManager<LoudAudioManager>();
            }
        };
        Journal.Clear();

        m_Module.Clear();
        ManagerJournal.Current.Hook = null;

        // The late manager is initialised and then cleared within the same Clear, so the module's
        // pass has to reach entries added while it runs.
        Assert.Equal(["ShopManager.Clear", "AudioManager.Clear", "LoudAudioManager.Init", "LoudAudioManager.Clear"], Journal);
        Assert.Null(m_Module.GetManager<ShopManager>());
        Assert.Null(m_Module.GetManager<AudioManager>());
        Assert.NotSame(shop, m_Module.RegisterManager<ShopManager>());
    }
}
