using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shell.Benchmarks.Startup;

/// <summary>
/// Start-up of whole processes, which a benchmark inside one process cannot measure: the shell (the shipped client,
/// and a publish that keeps the embedded development CDN) beside a bare Raylib-cs window that draws one text, all
/// published alike (self-contained, one composite ReadyToRun image with the runtime), each timed from the moment it
/// is started to the line that says its first frame was shown, in turns over several runs; then warm launches of the
/// demo, timed by the shell's own line from the first frame to the game scene. Then the shipped client's own warm
/// launches, against the demo's content served by a headless development shell beside it: with the demo's catalog
/// and with one of as many bundles as --bundles gives (the extra bundles in no label the launcher downloads, so what
/// grows is the catalog), and its resident memory at the game scene beside the bare window's once its frame is shown.
/// Prints medians, ranges and ratios.
/// </summary>
internal static partial class StartupBenchmark
{
    private const string Usage = "usage: startup [--runs N] [--bundles N] (under a display, e.g. xvfb-run -a dotnet run -c Release --project bench/Shell.Benchmarks -- startup)";
    private static readonly TimeSpan s_RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var bundles = 10_000;
        if (args.Length >= 2 && args[^2] == "--bundles")
        {
            if (!int.TryParse(args[^1], NumberStyles.None, CultureInfo.InvariantCulture, out bundles))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            args = args[..^2];
        }

        if (!Turns.TryReadRuns(args, out var runs))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs a display for the windows it opens; " + Usage);
            return 3;
        }

        var root = RepositoryRoot();
        var data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
        try
        {
            var shell = Path.Combine(data, "shell", "Shell");
            var client = Path.Combine(data, "client", "Shell");
            var bare = Path.Combine(data, "bare", "BareWindow");
            if (!Publish(root, "src/Shell/Shell.csproj", Path.GetDirectoryName(shell)!, "-p:DevelopmentCdn=true", "-p:ValidateExecutableReferencesMatchSelfContained=false")
                || !Publish(root, "src/Shell/Shell.csproj", Path.GetDirectoryName(client)!)
                || !Publish(root, "bench/BareWindow/BareWindow.csproj", Path.GetDirectoryName(bare)!))
            {
                return 1;
            }

            string[] withCdn = ["--frames", "1", "--data-dir", Path.Combine(data, "cdn")];
            string[] withoutCdn = ["--frames", "1", "--data-dir", Path.Combine(data, "none")];
            string[] warm = ["--data-dir", Path.Combine(data, "warm")];

            // One of each first, not counted: disk caches, and the data folders as a second launch finds them.
            TimeToFirstFrame(bare, []);
            TimeToFirstFrame(shell, withCdn);
            TimeToFirstFrame(client, withoutCdn);
            GameSceneAfterFirstFrame(shell, warm);

            var bareTimes = new List<double>();
            var cdnTimes = new List<double>();
            var noCdnTimes = new List<double>();
            var warmTimes = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bareTimes.Add(TimeToFirstFrame(bare, []));
                cdnTimes.Add(TimeToFirstFrame(shell, withCdn));
                noCdnTimes.Add(TimeToFirstFrame(client, withoutCdn));
                warmTimes.Add(GameSceneAfterFirstFrame(shell, warm));
            }

            Console.WriteLine($"{runs} runs of each, in turns; seconds (median, min to max)");
            Row("bare window: start to first frame", bareTimes);
            Row("shell, embedded CDN: start to first frame", cdnTimes);
            Row("shipped client (no CDN): start to first frame", noCdnTimes);
            Row("shell, warm launch: first frame to game scene", warmTimes);
            Ratio("shell with embedded CDN / bare window", cdnTimes, bareTimes);
            Ratio("shipped client / bare window", noCdnTimes, bareTimes);
            ClientLaunches(data, shell, client, bare, runs, bundles);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The shipped client's warm launches against a demo catalog and a large one, and resident memory beside the bare window's.</summary>
    private static void ClientLaunches(string data, string shell, string client, string bare, int runs, int bundles)
    {
        var large = Path.Combine(data, "large-content");
        var extra = LargeContent.Write(Path.Combine(Path.GetDirectoryName(shell)!, "DemoContent"), large, bundles);
        using var demoHost = ContentHost.Start(shell, Path.Combine(data, "demo-host"), contentFolder: null);
        using var largeHost = ContentHost.Start(shell, Path.Combine(data, "large-host"), large);
        string[] demo = ["--packaged-dir", demoHost.PackagedFolder, "--data-dir", Path.Combine(data, "client-demo")];
        string[] many = ["--packaged-dir", largeHost.PackagedFolder, "--data-dir", Path.Combine(data, "client-large")];

        // The first launch of each downloads the content; the ones counted are warm.
        GameScene(client, demo);
        GameScene(client, many);
        ResidentAtFirstFrame(bare);
        var demoTimes = new List<double>();
        var manyTimes = new List<double>();
        var clientMemory = new List<double>();
        var bareMemory = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bareMemory.Add(ResidentAtFirstFrame(bare));
            var (seconds, resident) = GameScene(client, demo);
            demoTimes.Add(seconds);
            clientMemory.Add(resident);
            manyTimes.Add(GameScene(client, many).Seconds);
        }

        Console.WriteLine($"{runs} runs of each, in turns; seconds, MiB (median, min to max)");
        Row("shipped client, warm launch: first frame to game scene", demoTimes);
        Row($"the same, {extra} bundles more in the catalog", manyTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"difference of the medians",-48} {(Turns.Median(manyTimes) - Turns.Median(demoTimes)) * 1000,7:0.0} ms"));
        Row("bare window: resident at its first frame", bareMemory);
        Row("shipped client: resident at the game scene", clientMemory);
        Ratio("resident memory, shipped client / bare window", clientMemory, bareMemory);
    }

    /// <summary>The client's own figure from its first frame to the game scene, and its resident memory then, in MiB.</summary>
    private static (double Seconds, double Resident) GameScene(string client, string[] arguments)
    {
        (double, double)? figures = null;
        RunUntil(client, arguments, (line, process) =>
        {
            var match = GameSceneLine().Match(line);
            if (match.Success)
            {
                figures = (double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), ResidentMebibytes(process));
            }

            return match.Success;
        });
        return figures ?? throw new InvalidOperationException("The shipped client never reached its game scene.");
    }

    private static double ResidentAtFirstFrame(string bare)
    {
        double? resident = null;
        RunUntil(bare, ["--hold"], (line, process) =>
        {
            var shown = line.Contains("first frame shown", StringComparison.Ordinal);
            if (shown)
            {
                resident = ResidentMebibytes(process);
            }

            return shown;
        });
        return resident ?? throw new InvalidOperationException("The bare window never said its first frame was shown.");
    }

    /// <summary>The process's resident set, from the kernel's status of it ("VmRSS:   195436 kB").</summary>
    private static double ResidentMebibytes(Process process)
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(line => line.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..^"kB".Length].Trim(), CultureInfo.InvariantCulture) / 1024.0;
    }

    private static void Row(string name, List<double> seconds) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-48} {Turns.Median(seconds),7:0.000}   ({seconds.Min():0.000} to {seconds.Max():0.000})"));

    /// <summary>The ratio of the medians, and the median of the run-by-run ratios, which holds when the machine's speed drifts.</summary>
    private static void Ratio(string name, List<double> a, List<double> b)
    {
        var pairs = a.Zip(b, (x, y) => x / y).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-48} {Turns.Median(a) / Turns.Median(b),7:0.00}x  (run by run: median {Turns.Median(pairs):0.00}x, {pairs.Min():0.00}x to {pairs.Max():0.00}x)"));
    }

    /// <summary>Seconds from starting the process to its line saying the first frame was shown; the process then ends by itself.</summary>
    private static double TimeToFirstFrame(string executable, string[] arguments)
    {
        var watch = Stopwatch.StartNew();
        double? shown = null;
        RunUntil(executable, arguments, (line, _) =>
        {
            if (shown == null && line.Contains("first frame shown", StringComparison.Ordinal))
            {
                shown = watch.Elapsed.TotalSeconds;
            }

            return false;
        });
        return shown ?? throw new InvalidOperationException($"{Path.GetFileName(executable)} {string.Join(' ', arguments)} never said its first frame was shown.");
    }

    /// <summary>The shell's own figure from its first frame to the game scene; the run is stopped once it is said.</summary>
    private static double GameSceneAfterFirstFrame(string shell, string[] arguments)
    {
        double? seconds = null;
        RunUntil(shell, arguments, (line, _) =>
        {
            var match = GameSceneLine().Match(line);
            if (match.Success)
            {
                seconds = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }

            return match.Success;
        });
        return seconds ?? throw new InvalidOperationException("The shell never reached its game scene.");
    }

    /// <summary>Runs the process, handing each output line to <paramref name="stop"/>; true stops the process there.</summary>
    private static void RunUntil(string executable, string[] arguments, Func<string, Process, bool> stop)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (stop(line, process) || deadline.Elapsed > s_RunTimeout)
            {
                process.Kill(entireProcessTree: true);
                break;
            }
        }

        process.WaitForExit();
    }

    private static bool Publish(string root, string project, string output, params string[] properties)
    {
        string[] arguments = ["publish", Path.Combine(root, project), "-c", "Release", "-o", output, "--nologo", "-v", "quiet", .. properties];
        using var publish = Process.Start(new ProcessStartInfo("dotnet", arguments) { UseShellExecute = false })!;
        publish.WaitForExit();
        if (publish.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: publishing {project} failed.");
        }

        return publish.ExitCode == 0;
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("The repository (Shell.slnx) is not above " + AppContext.BaseDirectory + ".");
    }

    [GeneratedRegex(@"^Shell : scene '[^']*' shown [0-9.]+ s after the process started, ([0-9.]+) s after the first frame\.$")]
    private static partial Regex GameSceneLine();
}
