using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Platform.Content;
using Shell.Tools.Serve;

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
        var built = BundleTree.Build(m_Root, BundleCount, BundleSize, seed: 7);
        m_Server = new DevCdnServer(new DevCdnServerOptions { RootFolder = Path.Combine(m_Root, "cdn") });
        m_Server.StartAsync().GetAwaiter().GetResult();
        var folderUrl = $"{m_Server.BaseUrl}/{BundleTree.RemotePath}";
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
    public long ContentSystemDownload() => BundleTree.DownloadAll(m_Settings);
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
