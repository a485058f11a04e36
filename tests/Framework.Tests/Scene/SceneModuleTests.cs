/*
 * Checks how the scene module tracks scenes by name as loading, loaded or unloading on top of the
 * resource module. CreateModules runs as the last step of the base class's setup, creates the
 * module and subscribes Record to its four events. Record turns each event into a line in m_Events
 * and then calls m_OnEvent, through which a test can query or call the module in the middle of an
 * event. Refused calls show up in the log, which Errors filters.
 */
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Kernel;
using Framework.Scene;
using Framework.Tests.Resource;
using Platform.Content;
using TestSupport;

namespace Framework.Tests.Scene;

public sealed class SceneModuleTests : ContentModuleTest
{
    /// <summary>
    /// Inside this class the constant hides the kernel's Game type, so Module has to write that
    /// type with its namespace. It is the content key; the engine scene it loads is named "Game".
    /// </summary>
    private const string Game = "GameScene";

    private readonly List<string> m_Events = [];
    private SceneModule m_Module = null!;
    /// <summary>
    /// Null unless a test sets it. It runs after the event's line is recorded and before the event
    /// call returns to the module.
    /// </summary>
    private Action<GameEventArgs>? m_OnEvent;

    private ISceneModule Module => Framework.Kernel.Game.GetModule<ISceneModule>()!;

    /// <summary>
    /// The base class calls this once Events and Resources are set, so subscribing here is possible
    /// and no scene event is missed.
    /// </summary>
    protected override void CreateModules()
    {
        m_Module = CreateModule<SceneModule>();
        Events.Subscribe<LoadSceneSuccessEventArgs>(Record);
        Events.Subscribe<LoadSceneUpdateEventArgs>(Record);
        Events.Subscribe<LoadSceneFailedEventArgs>(Record);
        Events.Subscribe<UnloadSceneSuccessEventArgs>(Record);
    }

    private void Record(object? sender, GameEventArgs e)
    {
        Assert.Same(m_Module, sender);
        // An event of any other type is recorded under its type name, so it would break the
        // comparisons instead of passing unseen.
        m_Events.Add(e switch
        {
            LoadSceneSuccessEventArgs success => $"loaded {success.SceneName}",
            LoadSceneUpdateEventArgs update => $"update {update.SceneName} {update.Progress}",
            LoadSceneFailedEventArgs failed => $"failed {failed.SceneName} {failed.ErrorMessage}",
            UnloadSceneSuccessEventArgs unloaded => $"unloaded {unloaded.SceneName}",
            _ => e.GetType().Name,
        });
        m_OnEvent?.Invoke(e);
    }

    /// <summary>
    /// Filters the log anew at each read, so Errors[^1] is the newest line of the two modules.
    /// </summary>
    private List<string> Errors => [.. LogSink.Errors.Where(line => line.StartsWith("SceneModule", StringComparison.Ordinal) || line.StartsWith("ResourceModule", StringComparison.Ordinal))];

    [Fact]
    public void ASecondLoadWhileLoadingIsRefusedAndUpdatesFireEachFrameUntilLoaded()
    {
        SlowRemoteBundles();
        Module.LoadScene(Game, SceneLoadMode.Additive);
        Assert.True(Module.SceneIsLoading(Game));

        Module.LoadScene(Game, SceneLoadMode.Additive);
        // Refused with the same message as the second load; neither call disturbs the load in
        // progress.
        Module.UnloadScene(Game);
        Assert.Equal(["SceneModule : Scene is loading, Name :GameScene", "SceneModule : Scene is loading, Name :GameScene"], Errors);

        EngineFrames.RunFrames(2, 0.1f);
        // The bundle is held back, so progress is still 0 in both frames.
        Assert.Equal(["update GameScene 0", "update GameScene 0"], m_Events);

        RunUntil(() => Module.SceneIsLoaded(Game));
        Assert.Equal("loaded GameScene", m_Events[^1]);
        // Everything before the last line must be an update; their number and progress depend on
        // timing.
        Assert.All(m_Events.SkipLast(1), line => Assert.StartsWith("update GameScene ", line));
        Assert.False(Module.SceneIsLoading(Game));
        Assert.Single(Resources.LoadedScenes);

        Module.LoadScene(Game, SceneLoadMode.Additive);
        Assert.Equal("SceneModule : Scene is already loaded, Name :GameScene", Errors[^1]);
    }

    [Fact]
    public void UnloadReportsThroughAnEventSeenWhileStillLoadedAndUnloading()
    {
        Module.LoadScene(Game, SceneLoadMode.Additive);
        RunUntil(() => Module.SceneIsLoaded(Game));
        var seen = new List<(bool Loaded, bool Unloading)>();
        m_OnEvent = e =>
        {
            if (e is UnloadSceneSuccessEventArgs)
            {
                seen.Add((Module.SceneIsLoaded(Game), Module.SceneIsUnloading(Game)));
            }
        };

        Module.UnloadScene(Game);
        RunUntil(() => !Module.SceneIsLoaded(Game));

        Assert.Equal("unloaded GameScene", m_Events[^1]);
        // The handler sees the name as both loaded and unloading, so the module drops it from both
        // only after the event has fired.
        Assert.Equal([(true, true)], seen);
        Assert.False(Module.SceneIsUnloading(Game));
        Assert.Null(SceneManager.GetSceneByName("Game"));
    }

    [Fact]
    public void RefusalsForNamesThatAreInvalidOrNotLoaded()
    {
        Assert.False(Module.SceneIsLoading(""));
        Assert.False(Module.SceneIsUnloading(null!));
        Assert.False(Module.SceneIsLoaded(""));
        Module.LoadScene("", SceneLoadMode.Single);
        Module.UnloadScene("");
        Module.UnloadScene(Game);

        // Three queries, one load and one unload with an empty or null name give the five equal
        // lines. The last line comes from a valid name that is not loaded.
        Assert.Equal(
            [.. Enumerable.Repeat("SceneModule : Scene name is invalid.", 5), "SceneModule : Scene is not loaded, Name :GameScene"],
            Errors);
        Assert.Empty(m_Events);
    }

    [Fact]
    public void AFailedLoadFiresAnEventAndTheNameCanOnlyBeLoadedAgainAfterTheHandler()
    {
        var again = new List<bool>();
        m_OnEvent = e =>
        {
            // The count ends the retry after the first failure; the second load further down fails
            // too and must not start another.
            if (e is LoadSceneFailedEventArgs && again.Count == 0)
            {
                again.Add(Module.SceneIsLoading("NoScene"));
                // Refused, because the name still counts as loading while the handler runs.
                Module.LoadScene("NoScene", SceneLoadMode.Additive);
            }
        };

        Module.LoadScene("NoScene", SceneLoadMode.Additive);
        Assert.Equal([true], again);
        Assert.False(Module.SceneIsLoading("NoScene"));

        Module.LoadScene("NoScene", SceneLoadMode.Additive);

        Assert.Equal(["failed NoScene No content has the key \"NoScene\".", "failed NoScene No content has the key \"NoScene\"."], m_Events);
        // The refusal is logged first because the handler runs before the module logs the failure.
        // The text ends in two dots, one from the content message and one from the module.
        Assert.Equal(
            [
                "SceneModule : Scene is loading, Name :NoScene",
                "SceneModule : Load scene Failed, error message :No content has the key \"NoScene\"..",
                "SceneModule : Load scene Failed, error message :No content has the key \"NoScene\"..",
            ],
            Errors);
    }

    [Fact]
    public void AFailedUnloadLeavesTheNameUnloadingForGood()
    {
        Module.LoadScene(Game, SceneLoadMode.Additive);
        RunUntil(() => Module.SceneIsLoaded(Game));
        var scene = Resources.LoadedScenes.Keys.Single();
        // Unloads through the content system directly, so both modules still have the scene on
        // record.
        var behind = ContentSystem.Current.UnloadSceneAsync(scene);
        RunUntil(() => behind.IsDone);

        Module.UnloadScene(Game);
        // The resource module logs the failed unload and skips its callback, so the scene module
        // never learns of it and the name stays in unloading.
        RunUntil(() => Errors.Count > 0);
        Module.LoadScene(Game, SceneLoadMode.Additive);
        Module.UnloadScene(Game);

        // Load and unload are both refused as unloading although the name also counts as loaded,
        // so the unloading state is checked first.
        Assert.Equal(
            [
                "ResourceModule : Unload scene failed, error message :Scene \"GameScene\" is not loaded.",
                "SceneModule : Scene is unloading, Name :GameScene",
                "SceneModule : Scene is unloading, Name :GameScene",
            ],
            Errors);
        Assert.True(Module.SceneIsLoaded(Game));
        Assert.True(Module.SceneIsUnloading(Game));
        Assert.DoesNotContain(m_Events, line => line.StartsWith("unloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearForgetsEveryStateWithoutUnloading()
    {
        Module.LoadScene(Game, SceneLoadMode.Additive);
        RunUntil(() => Module.SceneIsLoaded(Game));

        m_Module.Clear();

        Assert.False(Module.SceneIsLoaded(Game));
        // Only the module's names are gone; the engine still has the scene.
        Assert.NotNull(SceneManager.GetSceneByName("Game"));
        Assert.Equal(2, m_Module.Priority);
    }
}
