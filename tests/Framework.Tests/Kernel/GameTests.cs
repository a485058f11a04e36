/*
 * Tests how modules are registered, activated, ticked and cleared by the game, using probe modules
 * that record their hook calls. Probe creates a module, which registers it as dormant; the first
 * Game.GetModule for an interface it implements moves it to the active list and runs Init. A Game
 * component must exist for active modules to tick, and destroying it clears them. The registry is
 * reached through static members, while m_Journal belongs to one test, so order and number of
 * calls are read from that list. Several tests empty the journal first, to drop earlier Init
 * lines.
 */
using Engine;
using Framework.Kernel;
using TestSupport;

namespace Framework.Tests.Kernel;

public sealed class GameTests : FrameworkTestBase
{
    private readonly List<string> m_Journal = [];

    /// <summary>
    /// CreateModule has already registered the module when the priority is set here. That is early
    /// enough, because the place in the tick order is decided on activation.
    /// </summary>
    private T Probe<T>(string name, int priority = 0) where T : ProbeModule, new()
    {
        var module = CreateModule<T>(name);
        module.PriorityValue = priority;
        module.Journal = m_Journal;
        return module;
    }

    private static string[] ActiveNames() => [.. Game.ActiveModules.Select(m => m.Name)];

    [Fact]
    public void Creating_the_game_logs_the_three_version_lines_in_order()
    {
        new SceneObject("Game").AddComponent<Game>();

        Assert.Equal(["Framework Version:0.0.0.1", "Game Version:0.0.0.1", "Engine Version:" + Application.EngineVersion], LogSink.Infos);
    }

    [Fact]
    public void A_created_module_is_registered_and_dormant_until_requested()
    {
        var a = Probe<ModuleA>("A");

        Assert.Equal([a], Game.RegisteredModules);
        Assert.Empty(Game.ActiveModules);

        Assert.Same(a, Game.GetModule<IModuleA>());
        Assert.Same(a, Game.GetModule<IModuleA>());
        // Two requests but one Init: the second request finds the module already active.
        Assert.Equal(["Init A"], m_Journal);
        Assert.Empty(Game.RegisteredModules);
        Assert.Equal(["A"], ActiveNames());
    }

    /// <summary>
    /// In the last case High (3) comes first, B (0) follows, and Low (-1) goes to the end. A (0)
    /// then lands behind its equal B but before Low, and C (1) goes between High and B.
    /// </summary>
    public static TheoryData<string[], int[], string[]> ActivationOrders => new()
    {
        // Requested in this order, with these priorities, they tick in the last column's order.
        { ["C", "A", "B"], [0, 0, 0], ["C", "A", "B"] },
        { ["A", "High"], [0, 3], ["High", "A"] },
        { ["Low", "A", "High", "B"], [-1, 0, 3, 0], ["High", "A", "B", "Low"] },
        { ["High", "B", "Low", "A", "C"], [3, 0, -1, 0, 1], ["High", "C", "B", "A", "Low"] },
    };

    [Theory]
    [MemberData(nameof(ActivationOrders))]
    public void Activation_inserts_by_priority_and_keeps_request_order_among_equals(string[] requests, int[] priorities, string[] tickOrder)
    {
        // All five are registered in the same order in each case, so the tick order can't be
        // explained by registration. Those not requested stay dormant and must not show up.
        var modules = new Dictionary<string, ProbeModule>
        {
            ["A"] = Probe<ModuleA>("A"),
            ["B"] = Probe<ModuleB>("B"),
            ["C"] = Probe<ModuleC>("C"),
            ["High"] = Probe<ModuleHigh>("High"),
            ["Low"] = Probe<ModuleLow>("Low"),
        };
        for (var i = 0; i < requests.Length; i++)
        {
            modules[requests[i]].PriorityValue = priorities[i];
        }

        foreach (var name in requests)
        {
            Request(name);
        }

        Assert.Equal(tickOrder, ActiveNames());

        new SceneObject("Game").AddComponent<Game>();
        // Drops the Init lines, which leaves only the ticks of the single step below.
        m_Journal.Clear();
        EngineLoop.Step(0.1f);
        Assert.Equal(tickOrder.Select(n => "Tick " + n), m_Journal);
    }

    private static void Request(string name)
    {
        // GetModule takes its interface as a type argument, so a name from the case data has to be
        // mapped by hand. A name not listed falls through to the Low module.
        object? module = name switch
        {
            "A" => Game.GetModule<IModuleA>(),
            "B" => Game.GetModule<IModuleB>(),
            "C" => Game.GetModule<IModuleC>(),
            "High" => Game.GetModule<IModuleHigh>(),
            _ => Game.GetModule<IModuleLow>(),
        };
        Assert.NotNull(module);
    }

    [Fact]
    public void An_interface_two_modules_implement_activates_the_first_registered_then_returns_the_first_active()
    {
        var a = Probe<ModuleA>("A");
        var b = Probe<ModuleB>("B", priority: 5);

        // Neither module is active yet, so registration order decides and a wins although b has
        // the higher priority.
        Assert.Same(a, Game.GetModule<IShared>());
        Assert.Same(b, Game.GetModule<IModuleB>());

        // b now ticks before a, so it is the first active module implementing the shared interface.
        Assert.Same(b, Game.GetModule<IShared>());
    }

    [Fact]
    public void Failed_requests_log_every_time_and_return_null()
    {
        Assert.Null(Game.GetModule<IModuleA>());
        Assert.Null(Game.GetModule<IModuleA>());
        // Asks for the class instead of its interface, which is refused with a message of its own.
        Assert.Null(Game.GetModule<ModuleA>());

        Assert.Equal(
            [
                "GameMain : This module has not been registered Framework.Tests.Kernel.IModuleA.",
                "GameMain : This module has not been registered Framework.Tests.Kernel.IModuleA.",
                "GameMain : Module must be interface Framework.Tests.Kernel.ModuleA.",
            ],
            LogSink.Errors);
    }

    [Fact]
    public void A_module_destroyed_before_its_first_request_is_not_activated()
    {
        var a = Probe<ModuleA>("A");
        SceneObject.Destroy(a.SceneObject);

        Assert.Null(Game.GetModule<IModuleA>());
        Assert.Equal(["GameMain : This module has not been registered Framework.Tests.Kernel.IModuleA."], LogSink.Errors);
        // No Init line: the destroyed module was not activated on the way to the null result.
        Assert.Empty(m_Journal);
    }

    [Fact]
    public void A_destroyed_dormant_module_is_passed_over_for_a_live_one_registered_after_it()
    {
        // The game scene loaded again: its first copy's dormant module was destroyed with it, the new copy registered.
        var stale = Probe<ModuleA>("A stale");
        SceneObject.Destroy(stale.SceneObject);
        var live = Probe<ModuleA>("A live");

        Assert.Same(live, Game.GetModule<IModuleA>());

        Assert.Empty(LogSink.Errors);
        Assert.Equal(["Init A live"], m_Journal);
        Assert.Equal(["A live"], ActiveNames());
    }

    [Fact]
    public void Registering_the_same_module_twice_is_refused()
    {
        var a = Probe<ModuleA>("A");

        // Creating the module registered it once already, so this call is the second registration.
        Game.RegisterModule(a);

        Assert.Equal(["GameMain : Module is exists, can not register it again. module : Framework.Tests.Kernel.ModuleA"], LogSink.Errors);
        Assert.Equal([a], Game.RegisteredModules);
    }

    [Fact]
    public void Init_runs_once_active_and_may_activate_further_modules()
    {
        var a = Probe<ModuleA>("A");
        var high = Probe<ModuleHigh>("High", priority: 3);
        object? seenFromInit = null;
        a.OnInit = () =>
        {
            // A asks for itself while its own Init is running. It has to be in the active list by
            // then, or this nested request would not find it or would start Init again.
            seenFromInit = Game.GetModule<IModuleA>();
            Game.GetModule<IModuleHigh>();
        };

        Assert.Same(a, Game.GetModule<IModuleA>());

        Assert.Same(a, seenFromInit);
        // High is initialised inside A's Init, after A wrote its own line, yet its priority of 3
        // puts it ahead of A in the tick order.
        Assert.Equal(["Init A", "Init High"], m_Journal);
        Assert.Equal(["High", "A"], ActiveNames());
        Assert.Empty(Game.RegisteredModules);
        Assert.Same(high, Game.GetModule<IModuleHigh>());
    }

    [Fact]
    public void Ticks_pass_scaled_and_unscaled_frame_time_to_active_modules_only()
    {
        var a = Probe<ModuleA>("A");
        Probe<ModuleB>("B");
        new SceneObject("Game").AddComponent<Game>();
        Game.GetModule<IModuleA>();
        Time.TimeScale = 0.5f;

        EngineFrames.RunFrames(2, 0.2f);

        // B was registered but not requested, so it gets neither Init nor ticks.
        Assert.Equal(["Init A", "Tick A", "Tick A"], m_Journal);
        // Scaled time comes first: 0.2 × 0.5 = 0.1, with the unscaled 0.2 behind it.
        Assert.Equal((0.1f, 0.2f), a.LastTick);
    }

    [Fact]
    public void A_module_activated_during_a_tick_walk_ticks_from_the_next_walk()
    {
        var a = Probe<ModuleA>("A");
        var b = Probe<ModuleB>("B");
        Probe<ModuleHigh>("High", priority: 3);
        Probe<ModuleLow>("Low", priority: -1);
        new SceneObject("Game").AddComponent<Game>();
        Game.GetModule<IModuleA>();
        Game.GetModule<IModuleB>();
        // A activates a module placed before it, B one placed after it, both while the walk is between them.
        a.OnTick = () => Game.GetModule<IModuleHigh>();
        b.OnTick = () => Game.GetModule<IModuleLow>();
        m_Journal.Clear();

        EngineLoop.Step(0.1f);
        // Init of High and Low runs at once, inside the ticks that request them, but neither ticks
        // in this walk. Inserting High ahead of A must also not make the walk tick A twice or skip
        // B.
        Assert.Equal(["Tick A", "Init High", "Tick B", "Init Low"], m_Journal);

        m_Journal.Clear();
        EngineLoop.Step(0.1f);
        // A and B request their modules again here; these are active now, so no further Init is
        // written.
        Assert.Equal(["Tick High", "Tick A", "Tick B", "Tick Low"], m_Journal);
    }

    [Fact]
    public void A_tick_that_throws_is_reported_and_the_modules_after_it_still_tick()
    {
        var a = Probe<ModuleA>("A");
        Probe<ModuleB>("B");
        new SceneObject("Game").AddComponent<Game>();
        Game.GetModule<IModuleA>();
        Game.GetModule<IModuleB>();
        a.OnTick = () => throw new InvalidOperationException("progress callback failed");
        var reported = new List<Exception>();
        // The exception reaches this hook instead of leaving RunFrames, which is why the test can
        // go on to the second frame.
        EngineLoop.HookException += reported.Add;
        m_Journal.Clear();

        EngineFrames.RunFrames(2);

        Assert.Equal(["Tick A", "Tick B", "Tick A", "Tick B"], m_Journal);
        // One report for each of the two frames: a module that threw is ticked again on the next
        // frame.
        Assert.Equal(2, reported.Count);
        Assert.All(reported, e => Assert.Equal("progress callback failed", e.Message));
    }

    [Fact]
    public void Destroying_the_game_clears_each_active_module_once_in_tick_order()
    {
        Probe<ModuleA>("A");
        var b = Probe<ModuleB>("B");
        var dormant = Probe<ModuleC>("C");
        Probe<ModuleHigh>("High", priority: 3);
        var game = new SceneObject("Game").AddComponent<Game>();
        Game.GetModule<IModuleA>();
        Game.GetModule<IModuleB>();
        Game.GetModule<IModuleHigh>();
        // A module first requested by another's Clear is activated and cleared too.
        b.OnClear = () => Game.GetModule<IModuleLow>();
        // Registering Low after setting the hook is fine, since the lambda looks it up only when B
        // is cleared.
        Probe<ModuleLow>("Low", priority: -1);
        m_Journal.Clear();

        SceneObject.Destroy(game.SceneObject);

        // Low is activated during B's Clear and, at priority -1, is placed behind B, so the
        // clearing still reaches it.
        Assert.Equal(["Clear High", "Clear A", "Clear B", "Init Low", "Clear Low"], m_Journal);
        Assert.Empty(Game.ActiveModules);
        // C was not requested, so it is not cleared and stays registered.
        Assert.Equal([dormant], Game.RegisteredModules);
    }

    [Fact]
    public async Task Other_threads_asking_during_an_activation_get_the_one_module_and_Init_runs_once()
    {
        var a = Probe<ModuleA>("A");
        using var initEntered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        a.OnInit = () =>
        {
            // Signals that the activation is inside Init, then keeps it there until the test lets
            // go. The time limits here and below turn a deadlock into a failure instead of a hang.
            initEntered.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };

        var activation = Task.Run(Game.GetModule<IModuleA>);
        // The askers may start only once Init is running, or one of them could perform the
        // activation itself.
        Assert.True(initEntered.Wait(TimeSpan.FromSeconds(10)));
        var askers = Enumerable.Range(0, 8).Select(_ => Task.Run(Game.GetModule<IModuleA>)).ToArray();
        release.Set();

        var results = await Task.WhenAll([activation, .. askers]).WaitAsync(TimeSpan.FromSeconds(10));
        // Nine results, one from the activation and eight from the askers, must all be the same
        // module.
        Assert.All(results, r => Assert.Same(a, r));
        Assert.Equal(["Init A"], m_Journal);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void ShutDown_asks_the_application_to_quit()
    {
        Game.ShutDown();

        Assert.True(Application.IsQuitting);
    }
}
