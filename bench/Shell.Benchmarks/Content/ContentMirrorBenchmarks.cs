using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Content;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using Shell.Tools.Serve;
using TestSupport;

namespace Shell.Benchmarks.Content;

/// <summary>
/// 200 bundles (50 MiB) from the development CDN on loopback, 4 at a time: from one healthy origin (the baseline),
/// and from three origins serving the same tree where the first, the one tried first at every start, answers every
/// other bundle request with 503. Each run starts from an empty cache and no remembered origin. The Ratio column is
/// the mirrored download's time over the healthy one's; throughput is its inverse.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class ContentMirrorBenchmarks
{
    private const int BundleCount = 200;
    private const int BundleSize = 256 * 1024;
    private const string RemotePath = "game/cn/mobile/Android/12";

    private readonly List<DevCdnServer> m_Servers = [];
    private string m_Root = "";
    private ContentSettings m_Healthy = null!;
    private ContentSettings m_Mirrored = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Directory.CreateTempSubdirectory("mirror-bench-").FullName;
        var content = Directory.CreateDirectory(Path.Combine(m_Root, "content")).FullName;
        var random = new Random(11);
        var groups = new List<object>();
        for (var i = 0; i < BundleCount; i++)
        {
            var bytes = new byte[BundleSize - 200];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, $"blob{i}.ogg"), bytes);
            groups.Add(new { name = $"blob{i}", location = "remote", assets = new[] { new { file = $"blob{i}.ogg", labels = new[] { "all" } } } });
        }

        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), JsonSerializer.Serialize(new { groups }));
        var keys = KeysCommand.Generate(Path.Combine(m_Root, "keys"), replace: false);
        var tree = Path.Combine(m_Root, "cdn");
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = tree,
            PackagedFolder = Path.Combine(m_Root, "aa"),
            RemotePath = RemotePath,
            AppVersionCode = 12,
            SigningKeyPem = File.ReadAllText(keys.PrivateFile),
        });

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

    /// <summary>Nothing cached, no origin remembered: every run starts at the first origin.</summary>
    [IterationSetup]
    public void EmptyTheCache()
    {
        var cache = Path.Combine(m_Root, "cache");
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public long OneHealthyOrigin() => Download(m_Healthy);

    [Benchmark]
    public long ThreeOriginsTheFirstFailingHalf() => Download(m_Mirrored);

    private ContentSettings SettingsFor(IReadOnlyList<string> origins) => new()
    {
        PackagedFolder = Path.Combine(m_Root, "aa"),
        CacheFolder = Path.Combine(m_Root, "cache"),
        RemoteCatalogUrl = $"{origins[0]}/{RemotePath}/catalog_12.json",
        Origins = origins,
        MaxConcurrentDownloads = 4,
    };

    private static long Download(ContentSettings settings)
    {
        var content = new ContentSystem(settings);
        var init = content.InitializeAsync();
        EngineFrames.RunUntilRealtime(() => init.IsDone, TimeSpan.FromSeconds(30));
        var download = content.DownloadDependenciesAsync("all");
        EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(60));
        if (download.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(download.OperationException?.Message);
        }

        return download.GetDownloadStatus().DownloadedBytes;
    }
}
