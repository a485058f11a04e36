/*
 * Drives the resource module's asset, instance and scene loads against the content system that
 * ContentModuleTest sets up, and checks which callbacks run, in what order and with what
 * arguments. Callbacks write lines into m_Journal, and the expected lines hold literal ids because
 * every test gets a new module that counts from 1. A typical test starts its loads, runs frames
 * until a condition holds, then compares the journal with LoadingHandles, LoadedScenes and the
 * error log. Tests that need a load to stay in flight call SlowRemoteBundles before starting it.
 */
using Engine;
using Engine.Scenes;
using Framework.Kernel;
using Framework.Resource;
using Platform.Content;
using TestSupport;

namespace Framework.Tests.Resource;

public sealed class ResourceModuleTests : ContentModuleTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the journal starts empty and
    /// whole-list comparisons are possible.
    /// </summary>
    private readonly List<string> m_Journal = [];
    /// <summary>
    /// Compared by reference in the callbacks, so a line that ends in True proves this very object
    /// came back.
    /// </summary>
    private readonly object m_UserData = new();

    /// <summary>
    /// Each read builds a new set, but the sets share one journal, so lines of several loads mix in
    /// the order the callbacks ran. Progress is left out of the update line, which keeps exact
    /// comparisons independent of how far a download got.
    /// </summary>
    private LoadAssetCallbacks AssetCallbacks => new(
        (name, id) => m_Journal.Add($"begin {name} {id}"),
        (name, id, asset, data) => m_Journal.Add($"success {name} {id} {asset} {data == m_UserData}"),
        (id, progress) => m_Journal.Add($"update {id}"),
        (name, id, error, data) => m_Journal.Add($"failed {name} {id} {error} {data == m_UserData}"));

    private InstantiateGameObjectCallbacks InstanceCallbacks => new(
        (name, id) => m_Journal.Add($"begin {name} {id}"),
        (name, id, instance, data) => m_Journal.Add($"success {name} {id} {instance.Name} {data == m_UserData}"),
        (id, progress) => m_Journal.Add($"update {id}"),
        (name, id, error, data) => m_Journal.Add($"failed {name} {id} {error} {data == m_UserData}"));

    /// <summary>
    /// The success line takes the name of the engine scene, not the key it was loaded by: key
    /// GameScene with id 3 gives "success GameScene 3 Game True".
    /// </summary>
    private LoadSceneCallbacks SceneCallbacks => new(
        (name, id) => m_Journal.Add($"begin {name} {id}"),
        (name, id, scene, data) => m_Journal.Add($"success {name} {id} {scene.Scene!.Name} {data == m_UserData}"),
        (id, progress) => m_Journal.Add($"update {id}"),
        (name, id, error, data) => m_Journal.Add($"failed {name} {id} {error} {data == m_UserData}"));

    /// <summary>
    /// The same object as Resources, reached through its interface; Resources is used where a test
    /// needs the concrete class, such as for LoadingHandles.
    /// </summary>
    private IResourceModule Module => Game.GetModule<IResourceModule>()!;

    [Fact]
    public void TheModuleActivatesWithPriorityThree()
    {
        Assert.Same(Resources, Module);
        Assert.Equal(3, Resources.Priority);
    }

    [Fact]
    public void AssetsInstancesAndScenesShareOneIdSequenceAndReportBeginBeforeTheCallReturns()
    {
        Module.LoadAssetAsync<TextContent>("hello", AssetCallbacks, m_UserData);
        // No frame has run yet, so the line can only be here if begin was called inside
        // LoadAssetAsync.
        Assert.Equal("begin hello 1", m_Journal[0]);
        Module.InstantiateAsync("Panel", InstanceCallbacks, m_UserData);
        // Asks only that the line is present, so it holds whether or not the first load has
        // reported in the meantime.
        Assert.Contains("begin Panel 2", m_Journal);
        Module.LoadSceneAsync("GameScene", SceneCallbacks, m_UserData, SceneLoadMode.Additive);
        Assert.Contains("begin GameScene 3", m_Journal);

        // The three loads may end in any order, so the checks after this look for lines by
        // content, not by position.
        RunUntil(() => Resources.LoadingHandles.Count == 0);

        Assert.Contains("success hello 1 hello True", m_Journal);
        Assert.Contains("success Panel 2 Panel True", m_Journal);
        Assert.Contains("success GameScene 3 Game True", m_Journal);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void IdsWrapAfterTheLastAndSkipLiveOnes()
    {
        // The first two tasks must still be live when the counter is set back, or their ids would
        // be free again and the last load would not have to skip them.
        SlowRemoteBundles();
        var ids = new List<int>();
        var callbacks = new LoadAssetCallbacks((_, id) => ids.Add(id), null, null, null);

        // The accumulator holds the last id given out, so the next load gets MaxTaskId and the one
        // after it wraps to 1. Zero is left out, being the id reported for invalid names.
        Resources.m_TaskIdAccumulator = ResourceModule.MaxTaskId - 1;
        Module.LoadAssetAsync<TextContent>("meta", callbacks, null);
        Module.LoadAssetAsync<TextContent>("game", callbacks, null);
        // Set back once more, the counter meets MaxTaskId and 1, both still in use, and has to go
        // on to 2.
        Resources.m_TaskIdAccumulator = ResourceModule.MaxTaskId - 1;
        Module.InstantiateAsync("Panel", new InstantiateGameObjectCallbacks((_, id) => ids.Add(id), null, null, null), null);

        Assert.Equal([ResourceModule.MaxTaskId, 1, 2], ids);
    }

    [Fact]
    public void AnEmptyNameGetsOnlyTheFailedCallbackWithIdZero()
    {
        Module.LoadAssetAsync<TextContent>("", AssetCallbacks, m_UserData);
        Module.InstantiateAsync(null!, InstanceCallbacks, m_UserData);
        Module.LoadSceneAsync("", SceneCallbacks, m_UserData, SceneLoadMode.Single);
        // The name is empty or null and prints as nothing, hence the two spaces before the 0. The
        // three kinds of load share one message, and no begin line precedes it.
        Assert.Equal(["failed  0 Load asset name is invalid. True", "failed  0 Load asset name is invalid. True", "failed  0 Load asset name is invalid. True"], m_Journal);

        // Frames run to show that nothing is reported later: a rejected name leaves no task
        // behind.
        EngineFrames.RunFrames(2, 0.1f);
        Assert.Equal(3, m_Journal.Count);
        Assert.Empty(Resources.LoadingHandles);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void ALiveTaskGetsOneUpdatePerFrameAndNoneAfterItCompletes()
    {
        SlowRemoteBundles();
        Module.LoadAssetAsync<TextContent>("meta", AssetCallbacks, m_UserData);

        // With the bundle held back, three frames give three update lines after the begin line,
        // one per frame.
        EngineFrames.RunFrames(3, 0.1f);
        Assert.Equal(["begin meta 1", "update 1", "update 1", "update 1"], m_Journal);

        // Ends as soon as the newest line is the success, so the count taken next includes every
        // update that came before it.
        RunUntil(() => m_Journal[^1].StartsWith("success", StringComparison.Ordinal));
        var count = m_Journal.Count;
        EngineFrames.RunFrames(3, 0.1f);
        Assert.Equal(count, m_Journal.Count);
        Assert.Equal("success meta 1 Meta.dll True", m_Journal[^1]);
    }

    [Fact]
    public void TheSameNameTwiceGivesTwoTasksWithTwoOutcomesAndOneSharedAsset()
    {
        var assets = new List<object>();
        var callbacks = new LoadAssetCallbacks(null, (name, id, asset, data) => assets.Add(asset), null, null);

        Module.LoadAssetAsync<TextContent>("game", callbacks, null);
        Module.LoadAssetAsync<TextContent>("game", callbacks, null);
        RunUntil(() => assets.Count == 2);

        Assert.Same(assets[0], assets[1]);
        // The tasks share the asset but each holds its own reference, so the count is 2 and the
        // asset has to be released twice before no bundle is open.
        Assert.Equal(2, ContentSystem.Current.ReferenceCount(assets[0]));
        Module.ReleaseAsset(assets[0]);
        Module.ReleaseAsset(assets[1]);
        Assert.Equal(0, ContentSystem.Current.OpenBundleCount);
    }

    [Fact]
    public void TheSameNameTwiceWithTheFirstReleasedWhileLoadingStillGivesTheSecondItsInstance()
    {
        // All three calls sit in one posted action, so no frame can come between them and task 1
        // is released while both are still loading.
        MainThread.Post(() =>
        {
            Module.InstantiateAsync("Panel", InstanceCallbacks, m_UserData);
            Module.InstantiateAsync("Panel", InstanceCallbacks, m_UserData);
            Module.ReleaseTask(1);
        });

        // Also stops on a failure line, so a wrong outcome shows up in the comparison below
        // instead of as a timeout.
        RunUntil(() => m_Journal.Exists(line => line.StartsWith("success", StringComparison.Ordinal) || line.StartsWith("failed", StringComparison.Ordinal)));

        // Updates are filtered out because their number depends on timing. Task 1 keeps its begin
        // line but gets no outcome.
        Assert.Equal(["begin Panel 1", "begin Panel 2", "success Panel 2 Panel True"], m_Journal.Where(line => !line.StartsWith("update", StringComparison.Ordinal)));
        Assert.Empty(LogSink.Errors);
    }

    [Theory]
    [InlineData("asset")]
    [InlineData("instance")]
    [InlineData("scene")]
    public void ABeginCallbackThatThrowsIsReportedAndTheTaskStillEndsWithItsOutcome(string kind)
    {
        var failures = new List<Exception>();
        // Exceptions thrown by callbacks arrive here instead of leaving the load call, which is
        // why the calls below need no try block.
        EngineLoop.HookException += failures.Add;
        // One local function fits the begin callback of all three kinds, since each takes a name
        // and an id.
        void Throw(string name, int id) => throw new InvalidOperationException($"begin {name} {id}");
        void Succeeded(string name, int id) => m_Journal.Add($"success {name} {id}");

        switch (kind)
        {
            case "asset":
                Module.LoadAssetAsync<TextContent>("hello", new LoadAssetCallbacks(Throw, (name, id, _, _) => Succeeded(name, id), null, null), null);
                break;
            case "instance":
                Module.InstantiateAsync("Panel", new InstantiateGameObjectCallbacks(Throw, (name, id, _, _) => Succeeded(name, id), null, null), null);
                break;
            default:
                Module.LoadSceneAsync("GameScene", new LoadSceneCallbacks(Throw, (name, id, _, _) => Succeeded(name, id), null, null), null, SceneLoadMode.Additive);
                break;
        }

        // Finding exactly one handle shows the task was kept although begin threw. Its name feeds
        // the expected texts, so the asset case expects "begin hello 1" and "success hello 1".
        var name = Assert.Single(Resources.LoadingHandles).Value.Name;
        RunUntil(() => Resources.LoadingHandles.Count == 0);

        Assert.Equal($"begin {name} 1", Assert.Single(failures).Message);
        Assert.Equal([$"success {name} 1"], m_Journal);
    }

    [Theory]
    [InlineData("asset")]
    [InlineData("instance")]
    [InlineData("scene")]
    public void AFailedCallbackThatThrowsIsReportedAndTheFailedHandleIsStillReleased(string kind)
    {
        var failures = new List<Exception>();
        EngineLoop.HookException += failures.Add;
        ContentOperation? handle = null;
        // The handle has to be taken here, as it is gone from LoadingHandles once the load has
        // ended. The lookup also requires the module to store the handle before it calls begin.
        void Begin(string name, int id) => handle = Resources.LoadingHandles[id];
        void Throw(string name, int id, string error) => throw new InvalidOperationException($"failed {name} {id} {error}");

        // Each case asks for something that ends in failure, for example a text asset requested as
        // a Texture.
        switch (kind)
        {
            case "asset":
                Module.LoadAssetAsync<Texture>("hello", new LoadAssetCallbacks(Begin, null, null, (name, id, error, _) => Throw(name, id, error)), null);
                break;
            case "instance":
                Module.InstantiateAsync("pixels", new InstantiateGameObjectCallbacks(Begin, null, null, (name, id, error, _) => Throw(name, id, error)), null);
                break;
            default:
                Module.LoadSceneAsync("missing", new LoadSceneCallbacks(Begin, null, null, (name, id, error, _) => Throw(name, id, error)), null, SceneLoadMode.Additive);
                break;
        }

        RunUntil(() => Resources.LoadingHandles.Count == 0);

        // Name and Failure are read after the release, so they must stay readable on a handle that
        // is no longer valid.
        Assert.Equal($"failed {handle!.Name} 1 {handle.Failure!.Message}", Assert.Single(failures).Message);
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void ATaskReleasedBeforeCompletionReportsNothingMoreAndFreesItsHandle()
    {
        SlowRemoteBundles();
        Module.InstantiateAsync("Panel", InstanceCallbacks, null);
        Module.LoadAssetAsync<TextContent>("meta", AssetCallbacks, null);
        // Kept aside because ReleaseTask takes the task away from the module, and the handle's end
        // is checked afterwards. Panel took id 1, so meta has id 2.
        var handle = Resources.LoadingHandles[2];
        EngineFrames.RunFrames(1, 0.1f);

        Module.ReleaseTask(2);
        // No task has this id; releasing it must do nothing and throw nothing.
        Module.ReleaseTask(99);
        // Releasing the task does not end the download at once, so this waits for the operation
        // itself as well as for the module's list.
        RunUntil(() => handle.IsDone && Resources.LoadingHandles.Count == 0);
        EngineFrames.RunFrames(2, 0.1f);

        Assert.DoesNotContain(m_Journal, line => line.EndsWith(" 2", StringComparison.Ordinal) && !line.StartsWith("begin", StringComparison.Ordinal) && line != "update 2");
        // The single update comes from the one frame run before the release; the later frames add
        // none.
        Assert.Equal(1, m_Journal.Count(line => line == "update 2"));
        Assert.False(handle.IsValid);
        Assert.Equal(0, ContentSystem.Current.BundleReferenceCount(Fixture.BundleOf("meta").Name));
    }

    [Fact]
    public void AHandleReleasedBehindTheModulesBackIsReportedAsNotValid()
    {
        SlowRemoteBundles();
        Module.LoadAssetAsync<TextContent>("meta", AssetCallbacks, m_UserData);
        Module.InstantiateAsync("Panel", InstanceCallbacks, m_UserData);
        // Releases the handles directly, so the module still lists both tasks and finds out only
        // when it next looks at them.
        Resources.LoadingHandles[1].Release();
        Resources.LoadingHandles[2].Release();

        RunUntil(() => Resources.LoadingHandles.Count == 0);

        Assert.Contains("failed meta 1 handle is not valid True", m_Journal);
        Assert.Contains("failed Panel 2 handle is not valid True", m_Journal);
        // Sorted, so the test does not depend on which of the two tasks is reported first.
        Assert.Equal(["ResourceModule InstantiateAsync Exception: Panel handle is not valid", "ResourceModule LoadAssetAsync Exception: meta handle is not valid"], LogSink.Errors.Order());
    }

    [Fact]
    public void AFailedLoadReportsTheContentMessageAndReleasesItsHandle()
    {
        Module.LoadAssetAsync<Texture>("hello", AssetCallbacks, m_UserData);
        Module.LoadSceneAsync("missing", SceneCallbacks, m_UserData, SceneLoadMode.Additive);

        // No frame has run: both failures were reported inside the load calls, each after its own
        // begin line. A failed load still uses up its id, so the second one has 2.
        Assert.Equal(
            [
                "begin hello 1",
                "failed hello 1 Content \"hello\" is a text asset and cannot be loaded as Texture. True",
                "begin missing 2",
                "failed missing 2 No content has the key \"missing\". True",
            ],
            m_Journal);
        Assert.Empty(Resources.LoadingHandles);
    }

    [Fact]
    public void ALoadedSceneIsRecordedUnderItsNameUntilItIsUnloaded()
    {
        LoadedScene? loaded = null;
        Module.LoadSceneAsync("GameScene", new LoadSceneCallbacks(null, (_, _, scene, _) => loaded = scene, null, null), null, SceneLoadMode.Additive);
        RunUntil(() => loaded != null);
        // LoadedScenes is keyed by the LoadedScene object and holds the name used for loading,
        // which the unload callback is given later.
        Assert.Equal("GameScene", Resources.LoadedScenes[loaded!]);

        var unloaded = new List<string>();
        Module.UnloadSceneAsync(loaded!, unloaded.Add);
        RunUntil(() => unloaded.Count == 1);

        Assert.Equal(["GameScene"], unloaded);
        Assert.Empty(Resources.LoadedScenes);
        Assert.False(loaded!.Scene!.IsLoaded);

        // The scene is already gone, so this call ends in a logged error and the callback stays
        // silent, leaving one name in the list.
        Module.UnloadSceneAsync(loaded, unloaded.Add);
        RunUntil(() => LogSink.Errors.Any(line => line.StartsWith("ResourceModule", StringComparison.Ordinal)));
        Assert.Equal("ResourceModule : Unload scene failed, error message :Scene \"GameScene\" is not loaded.", LogSink.Errors[^1]);
        Assert.Single(unloaded);
    }

    [Fact]
    public void AnUnloadCallbackThatThrowsIsReportedAndTheSceneIsStillForgotten()
    {
        var failures = new List<Exception>();
        EngineLoop.HookException += failures.Add;
        LoadedScene? loaded = null;
        Module.LoadSceneAsync("GameScene", new LoadSceneCallbacks(null, (_, _, scene, _) => loaded = scene, null, null), null, SceneLoadMode.Additive);
        RunUntil(() => loaded != null);

        Module.UnloadSceneAsync(loaded!, name => throw new InvalidOperationException("unloaded " + name));
        RunUntil(() => failures.Count > 0);

        Assert.Equal("unloaded GameScene", Assert.Single(failures).Message);
        // The entry is removed even though the callback threw, so a faulty callback cannot keep a
        // scene on record.
        Assert.Empty(Resources.LoadedScenes);
    }

    [Fact]
    public void ClearReleasesTasksInFlightSilentlyAndForgetsScenesWithoutUnloadingThem()
    {
        LoadedScene? loaded = null;
        Module.LoadSceneAsync("GameScene", new LoadSceneCallbacks(null, (_, _, scene, _) => loaded = scene, null, null), null, SceneLoadMode.Additive);
        RunUntil(() => loaded != null);
        // Added only after the scene is in, so it holds back just the asset load below.
        SlowRemoteBundles();
        Module.LoadAssetAsync<TextContent>("meta", AssetCallbacks, null);
        var handle = Resources.LoadingHandles.Values.Single();

        Resources.Clear();
        RunUntil(() => handle.IsDone);
        EngineFrames.RunFrames(2, 0.1f);

        // The scene load took id 1, so this task is 2. Clear came before any frame, so there is no
        // update, and it reports no failure either.
        Assert.Equal(["begin meta 2"], m_Journal);
        Assert.False(handle.IsValid);
        Assert.Empty(Resources.LoadedScenes);
        // Clear drops the module's record of the scene but leaves the scene loaded in the engine.
        Assert.True(loaded!.Scene!.IsLoaded);
    }

    [Fact]
    public void CallbacksMayStartAndReleaseTasksDuringTheUpdatePass()
    {
        SlowRemoteBundles();
        var first = true;
        // Declared before it is assigned because the update callback passes the same set on to the
        // load it starts.
        LoadAssetCallbacks? callbacks = null;
        callbacks = new LoadAssetCallbacks(null, null, (id, _) =>
        {
            m_Journal.Add($"update {id}");
            // Without this guard every update would start another load.
            if (first)
            {
                first = false;
                Module.ReleaseTask(2);
                Module.LoadAssetAsync<TextContent>("game", callbacks!, null);
            }
        }, null);
        Module.LoadAssetAsync<TextContent>("meta", callbacks, null);
        Module.LoadAssetAsync<TextContent>("game", callbacks, null);

        EngineFrames.RunFrames(2, 0.1f);

        // In frame 1, task 1 is updated, releases task 2 before its turn and starts task 3, which
        // has to wait for the next pass. Frame 2 then updates 1 and 3.
        Assert.Equal(["update 1", "update 1", "update 3"], m_Journal);
    }

    [Theory]
    [InlineData(true, "complete")]
    [InlineData(false, "error")]
    public void InitializeCallsOneOfItsCallbacks(bool withCatalog, string expected)
    {
        // Without a remote URL, and with the packaged folder pointed at the fixture's root,
        // initialization ends in the error callback.
        ContentSystem.Current = new ContentSystem(withCatalog ? Fixture.Settings : Fixture.Settings with { PackagedFolder = Fixture.Root, RemoteCatalogUrl = null });
        var outcome = new List<string>();

        Module.InitializeAsync(() => outcome.Add("complete"), () => outcome.Add("error"));
        RunUntil(() => outcome.Count > 0);

        Assert.Equal([expected], outcome);
    }
}
