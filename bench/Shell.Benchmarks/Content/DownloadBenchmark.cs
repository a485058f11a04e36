using System.Diagnostics;
using System.Globalization;
using Platform.Content;
using Shell.Tools.Serve;

namespace Shell.Benchmarks.Content;

/// <summary>
/// 64 MiB in 32 bundles from the development CDN on loopback, verified: the content system's dependency download (4 at a
/// time, resumable partial files, SHA-256 checked as the bytes arrive) against what a script would do for the same,
/// four curl processes fetching a quarter of the files each and a sha256sum checking each quarter as soon as its curl
/// is done. Both sides start with an empty folder and the same work left: the curl and sha256sum processes are started
/// before the clock (they wait for their files on standard input), and the content system has read its catalogs
/// before it. The two run in turns, so a drift of the shared machine's speed reaches both; the figures are medians and
/// the run-by-run ratio of the throughputs.
/// </summary>
internal static class DownloadBenchmark
{
    private const string Usage = "usage: download [--runs N]";
    private const int BundleCount = 32;
    private const int BundleSize = 2 * 1024 * 1024;
    private const int Parallelism = 4;

    private static long s_TotalBytes;

    public static int Run(string[] args)
    {
        if (!Turns.TryReadRuns(args, out var runs))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Engine.Log.SetSinks();
        var root = Directory.CreateTempSubdirectory("download-bench-").FullName;
        var server = new DevCdnServer(new DevCdnServerOptions { RootFolder = Path.Combine(root, "cdn") });
        try
        {
            var built = BundleTree.Build(root, BundleCount, BundleSize, seed: 7);
            server.StartAsync().GetAwaiter().GetResult();
            var folderUrl = $"{server.BaseUrl}/{BundleTree.RemotePath}";
            var bundles = built.Catalog.Bundles;
            s_TotalBytes = bundles.Sum(bundle => bundle.Size);
            var settings = new ContentSettings
            {
                PackagedFolder = Path.Combine(root, "aa"),
                CacheFolder = Path.Combine(root, "cache"),
                RemoteCatalogUrl = folderUrl + "/catalog_12.json",
                MaxConcurrentDownloads = Parallelism,
            };

            // One of each first, not counted: the server's and the runtime's first requests, the disk cache.
            Curl(root, folderUrl, bundles);
            Shell(settings);
            var curlTimes = new List<double>();
            var shellTimes = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                curlTimes.Add(Curl(root, folderUrl, bundles));
                shellTimes.Add(Shell(settings));
            }

            var mebibytes = bundles.Sum(bundle => bundle.Size) / (1024.0 * 1024);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs} runs of each, in turns; {mebibytes:0.0} MiB in {bundles.Count} bundles, verified; load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            Row("4 curl + sha256sum", curlTimes, mebibytes);
            Row("content system", shellTimes, mebibytes);
            var ratios = curlTimes.Zip(shellTimes, (curl, shell) => curl / shell).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"throughput, content system / curl + sha256sum",-44} {Turns.Median(curlTimes) / Turns.Median(shellTimes),6:0.00}x  (run by run: median {Turns.Median(ratios):0.00}x, {ratios.Min():0.00}x to {ratios.Max():0.00}x)"));
            return 0;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Row(string name, List<double> seconds, double mebibytes) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-44} {Turns.Median(seconds),6:0.000} s  {mebibytes / Turns.Median(seconds),6:0} MiB/s  ({seconds.Min():0.000} to {seconds.Max():0.000} s)"));

    /// <summary>Seconds for the content system to download and verify every bundle, its catalogs already read.</summary>
    private static double Shell(ContentSettings settings)
    {
        Empty(settings.CacheFolder);
        var content = BundleTree.Initialized(settings);
        var watch = Stopwatch.StartNew();
        var bytes = BundleTree.DownloadAll(content);
        var seconds = watch.Elapsed.TotalSeconds;
        if (bytes != s_TotalBytes)
        {
            throw new InvalidOperationException($"The content system downloaded {bytes} bytes, not {s_TotalBytes}.");
        }

        return seconds;
    }

    /// <summary>Seconds for four curl processes to fetch a quarter of the bundles each and a sha256sum per quarter to check them.</summary>
    private static double Curl(string root, string folderUrl, IReadOnlyList<BundleInfo> bundles)
    {
        var folder = Path.Combine(root, "curl");
        Empty(folder);
        var quarters = Enumerable.Range(0, Parallelism).Select(quarter => bundles.Where((_, i) => i % Parallelism == quarter).ToList()).ToList();
        var curls = quarters.Select(_ => Start("curl", "--silent", "--fail", "--config", "-")).ToList();
        var checks = quarters.Select(_ => Start("sha256sum", "--check", "--quiet", "--strict", "-")).ToList();
        var watch = Stopwatch.StartNew();
        for (var quarter = 0; quarter < Parallelism; quarter++)
        {
            var input = curls[quarter].StandardInput;
            foreach (var bundle in quarters[quarter])
            {
                input.WriteLine($"url = \"{folderUrl}/{bundle.Name}\"");
                input.WriteLine($"output = \"{Path.Combine(folder, bundle.Name)}\"");
            }

            input.Close();
        }

        var quartersDone = Enumerable.Range(0, Parallelism).Select(quarter => Task.Run(() =>
        {
            Finish(curls[quarter]);
            var input = checks[quarter].StandardInput;
            foreach (var bundle in quarters[quarter])
            {
                input.WriteLine($"{bundle.Sha256}  {Path.Combine(folder, bundle.Name)}");
            }

            input.Close();
            Finish(checks[quarter]);
        })).ToArray();
        Task.WaitAll(quartersDone);
        return watch.Elapsed.TotalSeconds;
    }

    private static Process Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }

    private static void Finish(Process process)
    {
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{process.StartInfo.FileName} exited with {process.ExitCode}.");
        }

        process.Dispose();
    }

    private static void Empty(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }
}
