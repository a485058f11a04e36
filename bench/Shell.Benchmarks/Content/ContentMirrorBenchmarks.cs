using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Content;
using Shell.Tools.Serve;

namespace Shell.Benchmarks.Content;

/// <summary>
/// 200 bundles (50 MiB) from the development CDN on loopback, 4 at a time: from one healthy origin (the baseline),
/// and from three origins serving the same tree where the first, the one tried first at every start, answers every
/// other bundle request with 503. Each run starts from an empty cache and no remembered origin, with the catalogs
/// already read (from the first origin, which serves them either way), so only the bundles' download is timed. The
/// Ratio column is the mirrored download's time over the healthy one's; throughput is its inverse.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class ContentMirrorBenchmarks
{
    private const int BundleCount = 200;
    private const int BundleSize = 256 * 1024;

    private readonly List<DevCdnServer> m_Servers = [];
    private string m_Root = "";
    private ContentSettings m_Healthy = null!;
    private ContentSettings m_Mirrored = null!;
    private ContentSystem m_Content = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Directory.CreateTempSubdirectory("mirror-bench-").FullName;
        BundleTree.Build(m_Root, BundleCount, BundleSize, seed: 11);
        var tree = Path.Combine(m_Root, "cdn");

        // The healthy origin, then three mirrors of which the first fails half its bundle requests.
        Fault[] failing = [new() { Path = "/**/*.bundle", Status = 503, Every = 2 }];
        foreach (var faults in new[] { [], failing, [], [] })
        {
            var server = new DevCdnServer(new DevCdnServerOptions { RootFolder = tree, Faults = faults });
            server.StartAsync().GetAwaiter().GetResult();
            m_Servers.Add(server);
        }

        m_Healthy = SettingsFor([m_Servers[0].BaseUrl]);
        m_Mirrored = SettingsFor([.. m_Servers.Skip(1).Select(server => server.BaseUrl)]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var server in m_Servers)
        {
            server.StopAsync().GetAwaiter().GetResult();
        }

        Directory.Delete(m_Root, recursive: true);
    }

    [IterationSetup(Target = nameof(OneHealthyOrigin))]
    public void InitializeHealthy() => m_Content = Initialized(m_Healthy);

    [IterationSetup(Target = nameof(ThreeOriginsTheFirstFailingHalf))]
    public void InitializeMirrored() => m_Content = Initialized(m_Mirrored);

    [Benchmark(Baseline = true)]
    public long OneHealthyOrigin() => BundleTree.DownloadAll(m_Content);

    [Benchmark]
    public long ThreeOriginsTheFirstFailingHalf() => BundleTree.DownloadAll(m_Content);

    /// <summary>Nothing cached, no origin remembered: every run starts at the first origin.</summary>
    private ContentSystem Initialized(ContentSettings settings)
    {
        var cache = Path.Combine(m_Root, "cache");
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        return BundleTree.Initialized(settings);
    }

    private ContentSettings SettingsFor(IReadOnlyList<string> origins) => new()
    {
        PackagedFolder = Path.Combine(m_Root, "aa"),
        CacheFolder = Path.Combine(m_Root, "cache"),
        RemoteCatalogUrl = $"{origins[0]}/{BundleTree.RemotePath}/catalog_12.json",
        Origins = origins,
        MaxConcurrentDownloads = 4,
    };
}
