using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Platform.Content;
using Shell.Tools.Serve;

namespace Shell.Benchmarks.Content;

/// <summary>
/// The content system's initialisation with 10, 1,000 and 10,000 bundles in the catalog, from the development CDN on
/// loopback: cold (nothing cached: the hash file, the catalog and its signature are fetched, verified and stored) and
/// warm (the cached copy matches the remote hash file, as at every launch after the first). The packaged catalog lists
/// the same bundles, as a game's does; and what a warm launch does with catalogs, the initialisation followed by the
/// switch to this version's remote catalog. What grows with the bundle count is the cost per bundle; the 10-bundle rows
/// are the fixed part. Frames are stepped without pause, so the figure is the work, not a frame clock.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CatalogScaleBenchmarks
{
    private string m_Root = "";
    private DevCdnServer m_Server = null!;
    private ContentSettings m_Settings = null!;

    [Params(10, 1_000, 10_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_Root = Directory.CreateTempSubdirectory("catalog-bench-").FullName;
        BundleTree.Build(m_Root, Bundles, size: 264, seed: 5);
        m_Server = new DevCdnServer(new DevCdnServerOptions { RootFolder = Path.Combine(m_Root, "cdn") });
        m_Server.StartAsync().GetAwaiter().GetResult();
        m_Settings = new ContentSettings
        {
            PackagedFolder = Path.Combine(m_Root, "aa"),
            CacheFolder = Path.Combine(m_Root, "cache"),
            RemoteCatalogUrl = $"{m_Server.BaseUrl}/{BundleTree.RemotePath}/catalog_12.json",
        };
        Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(m_Root, recursive: true);
    }

    [IterationSetup(Target = nameof(Cold))]
    public void EmptyTheCache() => Directory.Delete(m_Settings.CacheFolder, recursive: true);

    [Benchmark]
    public int Cold() => Initialize();

    [Benchmark]
    public int Warm() => Initialize();

    [Benchmark]
    public int WarmLaunch()
    {
        var content = new ContentSystem(m_Settings);
        Complete(content, content.InitializeAsync());
        content.ClearLoadedCatalogs();
        Complete(content, content.LoadContentCatalogAsync(m_Settings.RemoteCatalogUrl!));
        return content.LoadedCatalogs[0].Catalog.Bundles.Count;
    }

    private int Initialize()
    {
        var content = new ContentSystem(m_Settings);
        Complete(content, content.InitializeAsync());
        return content.LoadedCatalogs[0].Catalog.Bundles.Count;
    }

    private static void Complete(ContentSystem content, ContentOperation operation)
    {
        while (!operation.IsDone)
        {
            EngineLoop.Step(0);
            Thread.Yield();
        }

        if (operation.Status != ContentStatus.Succeeded || content.LoadedCatalogs[0].Origin == CatalogOrigin.Packaged)
        {
            throw new InvalidOperationException("The remote catalog was not used: " + (operation.Failure?.Message ?? content.RemoteCatalogProblem));
        }
    }
}
