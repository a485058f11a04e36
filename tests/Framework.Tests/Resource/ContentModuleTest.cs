using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Resource;
using Platform.Content;
using Shell.Tools.Serve;
using TestSupport;

namespace Framework.Tests.Resource;

/// <summary>The kernel with the reference pool, events and the resource module over a content system on a served fixture.</summary>
[EngineThread]
public abstract class ContentModuleTest : FrameworkTestBase, IAsyncLifetime
{
    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    protected ContentFixture Fixture { get; private set; } = null!;

    protected ResourceModule Resources { get; private set; } = null!;

    protected EventModule Events { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Fixture = await ContentFixture.CreateAsync(blobSize: 20_000);
        ContentSystem.Current = new ContentSystem(Fixture.Settings);
        var init = ContentSystem.Current.InitializeAsync();
        Assert.True(EngineFrames.RunUntilRealtime(() => init.IsDone, Timeout));
        Assert.Equal(ContentStatus.Succeeded, init.Status);
        init.Release();

        new SceneObject("Game").AddComponent<Game>();
        CreateModule<ReferencePoolModule>();
        Events = CreateModule<EventModule>();
        Resources = CreateModule<ResourceModule>();
        CreateModules();
    }

    public async Task DisposeAsync()
    {
        // Loads a test leaves in flight end here, not in the next test, whose log would get their lines.
        await ContentSystem.Current.StopDownloads();
        // A stopped load reports its failure from the main thread: frames run until it has, or the guard passes.
        EngineFrames.RunUntilRealtime(() => Resources.LoadingHandles.Count == 0, TimeSpan.FromSeconds(5));
        ContentSystem.Current = new ContentSystem(new ContentSettings());
        await Fixture.DisposeAsync();
    }

    protected virtual void CreateModules()
    {
    }

    /// <summary>Holds every remote bundle back on the server so loads stay in flight for several frames.</summary>
    protected void SlowRemoteBundles(int delayMs = 300) => Fixture.Server.Faults.Add(new Fault { Path = "/**/*.bundle", DelayMs = delayMs });

    protected static void RunUntil(Func<bool> condition) => Assert.True(EngineFrames.RunUntilRealtime(condition, Timeout));
}
