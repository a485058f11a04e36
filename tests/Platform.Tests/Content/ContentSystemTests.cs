/*
 * Runs a ContentSystem against the served fixture and checks what its loads return, what they log
 * and what they leave held. A test usually gets a system from InitializedAsync, starts an
 * operation, and passes it to Wait, which runs engine frames until the operation is done but does
 * not check that it succeeded. The assertions then read the handle's status, result or failure.
 * Many tests end by comparing reference counts: handles count towards their asset, loaded content
 * counts towards its bundle, and a bundle with no references left is closed.
 */
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Platform.Content;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// xUnit creates a new instance for each test, so the fixture, engine and log sink from ContentTest
/// start fresh, and checks such as Assert.Single on the log count only that test's messages.
/// </summary>
public sealed class ContentSystemTests : ContentTest
{
    [Fact]
    public async Task InitializesWithTheRemoteCatalogFirstAndLoadsPackagedAssets()
    {
        var content = await InitializedAsync();

        // The order matters here: the remote catalog has to come before the packaged one in the
        // list.
        Assert.Equal([Fixture.RemoteCatalogUrl, Path.Combine(Fixture.PackagedFolder, "catalog.json")], content.LoadedCatalogs.Select(locator => locator.Source));

        var text = Wait(content.LoadAssetAsync<TextContent>("hello"));
        Assert.Equal(ContentStatus.Succeeded, text.Status);
        Assert.Equal("hello", text.Result!.Name);
        Assert.Equal("你好, content", text.Result.Text);
        Assert.Equal(1f, text.PercentComplete);

        var texture = Wait(content.LoadAssetAsync<Texture>("pixels")).Result!;
        Assert.Equal((2, 1, "pixels"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(1, 0));

        var again = Wait(content.LoadAssetAsync<TextContent>("hello"));
        Assert.Same(text.Result, again.Result);
        var bundle = Fixture.BundleOf("hello").Name;
        // The bundle holds both hello and pixels and is counted once per loaded asset, not per
        // handle: one for the text and one for the texture make 2. The second load of hello raises
        // only the asset's own count.
        Assert.Equal(2, content.BundleReferenceCount(bundle));
        Assert.Equal(2, content.ReferenceCount(text.Result));

        // Releasing by result gives up one handle, here the later one, so again turns invalid
        // while text still holds the asset.
        Assert.True(content.Release(text.Result));
        Assert.Equal(1, content.ReferenceCount(text.Result));
        Assert.False(again.IsValid);
        text.Release();
        Assert.Equal(0, content.ReferenceCount(text.Result));
        // Both text handles are gone, yet the texture still keeps the bundle open, so the count
        // falls from 2 to 1.
        Assert.Equal(1, content.BundleReferenceCount(bundle));
        // One release too many returns false and logs a warning instead of throwing or pushing the
        // count below zero.
        Assert.False(content.Release(text.Result));
        Assert.Equal($"ContentSystem : Release of hello, which the content system did not load or has released already.", Assert.Single(LogSink.Warnings));

        content.Release(texture);
        Assert.Equal(0, content.BundleReferenceCount(bundle));
        Assert.Equal(0, content.OpenBundleCount);
    }

    /// <summary>
    /// A record compares by value, so the test can check the decoder's output with a single
    /// Assert.Equal.
    /// </summary>
    private sealed record DecodedClip(string Name, int Length);

    [Fact]
    public async Task AudioLoadsAsADecodedClipOrThroughARegisteredDecoder()
    {
        var content = await InitializedAsync();

        var clip = Wait(content.LoadAssetAsync<SoundData>("beep")).Result!;
        Assert.Equal(("beep", 1, 8000, 800), (clip.Name, clip.Channels, clip.Frequency, clip.SampleFrames));

        // The expected length is that of the whole wav file, which shows that a registered decoder
        // receives the file's bytes undecoded.
        var length = File.ReadAllBytes(Path.Combine(Fixture.ContentFolder, "Sounds/beep.wav")).Length;
        content.RegisterDecoder(AssetType.Audio, (name, bytes) => new DecodedClip(name, bytes.Length));
        Assert.Equal(new DecodedClip("beep", length), Wait(content.LoadAssetAsync<DecodedClip>("beep")).Result);
    }

    [Fact]
    public async Task ComponentsContentReferencesResolveThroughTheInitializedSystem()
    {
        // The returned system is dropped on purpose: the resolver is given only a key, so
        // initializing must be what connects it to the content.
        await InitializedAsync();

        var load = ContentResolver.LoadAsync<Texture>(ContentReference.FromKey("pixels"));
        Assert.True(EngineFrames.RunUntilRealtime(() => load.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.Equal((2, 1), ((await load)!.Width, (await load)!.Height));
    }

    /// <summary>
    /// Each row holds a label for the test's display name, the call to make and the exact message
    /// expected. The call is a function because the system it needs exists only once the test runs.
    /// </summary>
    public static TheoryData<string, Func<ContentSystem, ContentOperation>, string> Failures => new()
    {
        { "unknown key", content => content.LoadAssetAsync<TextContent>("nope"), "No content has the key \"nope\"." },
        { "wrong type", content => content.LoadAssetAsync<Texture>("hello"), "Content \"hello\" is a text asset and cannot be loaded as Texture." },
        { "not a template", content => content.InstantiateAsync("pixels"), "Content \"pixels\" is a texture asset and cannot be loaded as SceneTemplate." },
        { "unknown size", content => content.GetDownloadSizeAsync("nope"), "No content has the key \"nope\"." },
        { "not audio", content => content.LoadAssetAsync<SoundData>("broken"), "Audio \"broken\" cannot be decoded: it has no format chunk." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task FailuresCompleteTheHandleWithTheirMessage(string _, Func<ContentSystem, ContentOperation> start, string message)
    {
        var content = await InitializedAsync();

        var operation = Wait(start(content));

        Assert.Equal(ContentStatus.Failed, operation.Status);
        Assert.Equal(message, operation.Failure!.Message);
        Assert.True(operation.IsValid);
        Assert.Equal("ContentSystem : " + message, Assert.Single(LogSink.Errors));
        // The failed handle is still valid and unreleased at this point, so zero open bundles
        // means the failure itself gave back whatever the load had opened.
        Assert.Equal(0, content.OpenBundleCount);
    }

    [Fact]
    public void LookupsBeforeAnyCatalogFail()
    {
        // NewSystem skips initialization, so the lookup fails for want of a catalog, with a
        // different message from that of an unknown key.
        var operation = Wait(NewSystem().LoadAssetAsync<TextContent>("hello"));

        Assert.Equal("No content catalog is loaded to look up \"hello\".", operation.Failure!.Message);
    }

    /// <summary>
    /// Covers both a plain asset and an instantiated template, which must each survive the release
    /// of a parallel handle.
    /// </summary>
    public static TheoryData<string, Func<ContentSystem, ContentOperation>> SharedLoads => new()
    {
        { "meta", content => content.LoadAssetAsync<TextContent>("meta") },
        { "Panel", content => content.InstantiateAsync("Panel") },
    };

    [Theory]
    [MemberData(nameof(SharedLoads))]
    public async Task ASharedLoadOutlivesAnotherHandleReleasedBeforeItCompleted(string key, Func<ContentSystem, ContentOperation> start)
    {
        var content = await InitializedAsync();
        var bundle = Fixture.BundleOf(key).Name;

        ContentOperation early = null!, kept = null!;
        // Started inside a frame, as game code does: the two loads then resume one after the other in the same pump.
        MainThread.Post(() =>
        {
            early = start(content);
            kept = start(content);
            early.Release();
        });
        // This step runs the posted callback. Without it, early and kept would still be null when
        // Wait reads them.
        EngineLoop.Step(0.02f);
        _ = Wait(kept);
        // The released load is waited for as well, so that its late completion has had its chance
        // to disturb the count checked below.
        _ = Wait(early);

        Assert.Equal(ContentStatus.Succeeded, kept.Status);
        Assert.Equal(1, content.BundleReferenceCount(bundle));
        Assert.Empty(LogSink.Errors);

        kept.Release();
        Assert.Equal(0, content.BundleReferenceCount(bundle));
        Assert.Equal(0, content.OpenBundleCount);
    }

    [Fact]
    public async Task InstancesAreClonesThatReleaseDestroysAndTheLastClosesTheBundle()
    {
        var content = await InitializedAsync();
        var bundle = Fixture.BundleOf("Panel").Name;

        var first = Wait(content.InstantiateAsync("Panel")).Result!;
        var parent = new SceneObject("Parent");
        var second = Wait(content.InstantiateAsync("Panel", parent.Transform)).Result!;

        Assert.NotSame(first, second);
        Assert.Equal("Label", first.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(parent.Transform, second.Transform.Parent);
        // Two instances of one template hold a single bundle reference between them, so only the
        // release of the last one may bring it to 0.
        Assert.Equal(1, content.BundleReferenceCount(bundle));

        content.Release(first);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, content.BundleReferenceCount(bundle));

        content.Release(second);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, content.BundleReferenceCount(bundle));
    }

    [Fact]
    public async Task ScenesLoadAdditiveOrSingleAndUnloadGivingTheirContentBack()
    {
        var content = await InitializedAsync();
        var bundle = Fixture.BundleOf("GameScene").Name;
        var launch = SceneManager.CreateScene("Launch");

        var additive = Wait(content.LoadSceneAsync("GameScene", SceneLoadMode.Additive)).Result!;
        Assert.True(launch.IsLoaded);
        Assert.Equal(["GameRoot", "World"], additive.Scene!.RootObjects.Select(root => root.Name));
        Assert.Equal(1, content.BundleReferenceCount(bundle));

        // The default mode replaces what is loaded: both Launch and the additive copy are
        // unloaded, and the new scene becomes the active one.
        var single = Wait(content.LoadSceneAsync("GameScene")).Result!;
        Assert.False(launch.IsLoaded);
        Assert.False(additive.Scene.IsLoaded);
        Assert.Same(single.Scene, SceneManager.ActiveScene);
        Assert.Equal(1, content.BundleReferenceCount(bundle));

        // Keeping the handle from being released automatically lets the test check that it is
        // still valid after the unload.
        var unload = Wait(content.UnloadSceneAsync(single, autoReleaseHandle: false));
        Assert.Equal(ContentStatus.Succeeded, unload.Status);
        Assert.True(unload.IsValid);
        Assert.False(single.Scene!.IsLoaded);
        // The additive handle was never released by the test, so reaching 0 shows that being
        // replaced also gave up that scene's hold on the bundle.
        Assert.Equal(0, content.BundleReferenceCount(bundle));

        var again = Wait(content.UnloadSceneAsync(single));
        Assert.Equal("Scene \"GameScene\" is not loaded.", again.Failure!.Message);
    }

    [Fact]
    public async Task ASceneLoadReleasedBeforeItCompletesBuildsNothingAndKeepsNothing()
    {
        var content = await InitializedAsync();
        var launch = SceneManager.CreateScene("Launch");

        // A completed load in this default mode would unload Launch, so Launch still being loaded
        // later proves that the release stopped the scene from being built.
        var released = content.LoadSceneAsync("GameScene");
        released.Release();
        _ = Wait(released);

        Assert.True(launch.IsLoaded);
        // The scene is named Game once built; GameScene is only its content key.
        Assert.Null(SceneManager.GetSceneByName("Game"));
        Assert.Equal(0, content.BundleReferenceCount(Fixture.BundleOf("GameScene").Name));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public async Task ASceneLoadedWithoutActivationIsBuiltOnActivate()
    {
        var content = await InitializedAsync();

        var scene = Wait(content.LoadSceneAsync("GameScene", SceneLoadMode.Additive, activateOnLoad: false)).Result!;
        // The load succeeds with a result whose scene is null until Activate, which builds it
        // within the call, with no frame run in between.
        Assert.Null(scene.Scene);

        scene.Activate();
        Assert.Equal("Game", scene.Scene!.Name);
    }

    [Fact]
    public async Task AllTextContentOfALabelArriveThroughTheCallbackBeforeCompletion()
    {
        var content = await InitializedAsync();
        var seen = new List<string>();

        var operation = content.LoadAllTextContentAsync("code", asset => seen.Add($"{asset.Name}:{asset.Bytes.Length}"));
        Assert.False(operation.IsDone);
        _ = Wait(operation);

        // The callback sees the assets in the same order as the result list, so index 1 below is
        // the 2000-byte Game.dll.
        Assert.Equal(["Meta.dll:1000", "Game.dll:2000"], seen);
        Assert.Equal(TestSupport.ContentFixture.Blob(2_000, 2), operation.Result![1].Bytes);
        // One release of the group handle gives back every asset it loaded, leaving no bundle
        // open.
        operation.Release();
        Assert.Equal(0, content.OpenBundleCount);
    }

    [Fact]
    public async Task HandlesCanBeAwaitedYieldedAndReleasedBeforeTheyComplete()
    {
        var content = await InitializedAsync();

        var awaited = content.LoadAssetAsync<TextContent>("meta");
        // The await runs on a pool thread while this thread keeps running the frames that complete
        // the load.
        var result = Task.Run(async () => await awaited);
        Assert.True(EngineFrames.RunUntilRealtime(() => result.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.Equal("Meta.dll", (await result)!.Name);

        var yielded = new List<string>();
        var runner = new SceneObject("Runner").AddComponent<RoutineRunner>();
        runner.StartRoutine(YieldOn(content.LoadAssetAsync<TextContent>("game"), yielded));
        Assert.True(EngineFrames.RunUntilRealtime(() => yielded.Count > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(["Succeeded Game.dll"], yielded);

        var released = content.InstantiateAsync("Panel");
        released.Release();
        _ = Wait(released);
        Assert.False(released.IsValid);
        // Unlike a released scene load, a released instantiation still yields its clone, but
        // already destroyed and with its bundle reference given back.
        Assert.True(released.Result!.IsDestroyed);
        Assert.Equal(0, content.BundleReferenceCount(Fixture.BundleOf("Panel").Name));
    }

    /// <summary>
    /// Yielding the operation suspends the routine until it is done, so the line added to seen
    /// records the finished status and a result that can be read.
    /// </summary>
    private static System.Collections.IEnumerator YieldOn(ContentOperation<TextContent> operation, List<string> seen)
    {
        yield return operation;
        seen.Add($"{operation.Status} {operation.Result!.Name}");
    }

    /// <summary>
    /// An empty component, needed only because a routine is started on a component attached to a
    /// scene object.
    /// </summary>
    private sealed class RoutineRunner : Component;
}
