using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shell.Benchmarks.Startup;

/// <summary>
/// Start-up of whole processes, which a benchmark inside one process cannot measure: the shell (the shipped client,
/// and a publish that keeps the embedded development CDN) beside a bare Raylib-cs window that draws one text, all
/// published alike (self-contained, one composite ReadyToRun image with the runtime), each timed from the moment it
/// is started to the line that says its first frame was shown, in turns over several runs; then warm launches of the
/// demo, timed by the shell's own line from the first frame to the game scene. Prints medians, ranges and ratios.
/// </summary>
internal static partial class StartupBenchmark
{
    private const string Usage = "usage: startup [--runs N] (under a display, e.g. xvfb-run -a dotnet run -c Release --project bench/Shell.Benchmarks -- startup)";
    private static readonly TimeSpan s_RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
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
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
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
        RunUntil(executable, arguments, line =>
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
        RunUntil(shell, arguments, line =>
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
    private static void RunUntil(string executable, string[] arguments, Func<string, bool> stop)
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
            if (stop(line) || deadline.Elapsed > s_RunTimeout)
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
