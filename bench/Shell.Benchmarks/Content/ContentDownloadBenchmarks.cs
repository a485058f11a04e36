using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Platform.Content;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using Shell.Tools.Serve;
using TestSupport;

namespace Shell.Benchmarks.Content;

/// <summary>
/// 64 MiB in 32 bundles from the development CDN on loopback: the content system's dependency download (4 at a time,
/// resumable temp files, SHA-256 verified) against the same parallelism of curl: 4 processes, a quarter of the files each.
/// The curl processes are started before the iteration and wait for their URLs on standard input, so their start is
/// not measured, and each transfers on its own thread, as the content system's downloads do.
/// Throughput is 64 MiB over the mean; the Ratio column is the content system's time over curl's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ContentDownloadBenchmarks
{
    private const int BundleCount = 32;
    private const int BundleSize = 2 * 1024 * 1024;
    private const int Parallelism = 4;

    private string m_Root = "";
    private DevCdnServer m_Server = null!;
    private ContentSettings m_Settings = null!;
    private List<string> m_Urls = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Directory.CreateTempSubdirectory("content-bench-").FullName;
        var content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(content);
        var random = new Random(7);
        var groups = new List<object>();
        for (var i = 0; i < BundleCount; i++)
        {
            var bytes = new byte[BundleSize - 200];
            random.NextBytes(bytes);
            // Stored without compression, as images and Ogg files are, so each bundle is about 2 MiB.
            File.WriteAllBytes(Path.Combine(content, $"blob{i}.ogg"), bytes);
            groups.Add(new { name = $"blob{i}", location = "remote", assets = new[] { new { file = $"blob{i}.ogg", labels = new[] { "all" } } } });
        }

        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), JsonSerializer.Serialize(new { groups }));
        var keys = KeysCommand.Generate(Path.Combine(m_Root, "keys"), replace: false);
        var built = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = Path.Combine(m_Root, "cdn"),
            PackagedFolder = Path.Combine(m_Root, "aa"),
            RemotePath = "game/cn/mobile/Android/12",
            AppVersionCode = 12,
            SigningKeyPem = File.ReadAllText(keys.PrivateFile),
        });

        m_Server = new DevCdnServer(new DevCdnServerOptions { RootFolder = Path.Combine(m_Root, "cdn") });
        m_Server.StartAsync().GetAwaiter().GetResult();
        var folderUrl = m_Server.BaseUrl + "/game/cn/mobile/Android/12";
        m_Urls = [.. built.Catalog.Bundles.Select(bundle => $"{folderUrl}/{bundle.Name}")];
        m_Settings = new ContentSettings
        {
            PackagedFolder = Path.Combine(m_Root, "aa"),
            CacheFolder = Path.Combine(m_Root, "cache"),
            RemoteCatalogUrl = folderUrl + "/catalog_12.json",
            MaxConcurrentDownloads = Parallelism,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(m_Root, recursive: true);
    }

    private readonly List<Process> m_Curls = [];

    [IterationSetup(Target = nameof(Curl))]
    public void EmptyTheCachesAndStartCurl()
    {
        EmptyTheCaches();
        m_Curls.Clear();
        for (var i = 0; i < Parallelism; i++)
        {
            m_Curls.Add(Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--config", "-"]) { RedirectStandardInput = true })!);
        }
    }

    [IterationSetup(Target = nameof(ContentSystemDownload))]
    public void EmptyTheCaches()
    {
        foreach (var folder in new[] { "cache", "curl" })
        {
            var path = Path.Combine(m_Root, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }

            Directory.CreateDirectory(path);
        }
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        for (var i = 0; i < m_Urls.Count; i++)
        {
            var input = m_Curls[i % Parallelism].StandardInput;
            input.WriteLine($"url = \"{m_Urls[i]}\"");
            input.WriteLine($"output = \"{Path.Combine(m_Root, "curl", $"{i}.bundle")}\"");
        }

        foreach (var curl in m_Curls)
        {
            curl.StandardInput.Close();
        }

        foreach (var curl in m_Curls)
        {
            curl.WaitForExit();
            if (curl.ExitCode != 0)
            {
                throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
            }

            curl.Dispose();
        }

        return m_Urls.Count;
    }

    [Benchmark]
    public long ContentSystemDownload()
    {
        var content = new ContentSystem(m_Settings);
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

/// <summary>The verification cost: SHA-256 of 1 MiB fed in 64 KiB pieces, as downloads feed it.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class Sha256Benchmarks
{
    private readonly byte[] m_MiB = new byte[1024 * 1024];
    private readonly IncrementalHash m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] m_Digest = new byte[32];

    [GlobalSetup]
    public void Setup() => new Random(3).NextBytes(m_MiB);

    [Benchmark]
    public int Sha256OfOneMiB()
    {
        for (var offset = 0; offset < m_MiB.Length; offset += 64 * 1024)
        {
            m_Hash.AppendData(m_MiB, offset, 64 * 1024);
        }

        return m_Hash.GetHashAndReset(m_Digest);
    }
}
