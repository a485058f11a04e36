using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Platform.Content;
using Shell.Tools.Content;

namespace Shell.Benchmarks.Content;

/// <summary>
/// Patches between two builds of a 64 MiB group (640 assets of 100 KB: textures and sounds stored, texts deflated),
/// side by side: the content build's patch, the zstd command line's (-19 --patch-from) and xdelta3 -9 (Debian's zstd
/// and xdelta3 packages). The time of each is the build time of its patch; the columns give the patch's size and its
/// share of the bundle, and for the apply row its output speed and the process's peak memory over the bundle size.
/// Each case runs in a process of its own; the pairs and the figures the columns show are kept in a folder they share.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[Config(typeof(PatchColumns))]
public class BundlePatchBenchmarks
{
    private const int AssetCount = 640;
    private const int AssetSize = 100 * 1024;

    /// <summary>Names the run's folder to the case processes, which inherit the host's environment.</summary>
    private const string RootVariable = "SHELL_PATCH_BENCHMARKS";

    // One folder per run, made by the host when it reads the configuration and shared with its case processes.
    private static string Root => Environment.GetEnvironmentVariable(RootVariable) ?? throw new InvalidOperationException($"{RootVariable} is not set.");

    private string m_Old = "";
    private string m_New = "";
    private long m_NewSize;

    /// <summary>What changed between the two builds: one texture replaced, a tenth of the assets edited, every asset edited.</summary>
    [Params("one asset", "a tenth", "every asset")]
    public string Change { get; set; } = "one asset";

    [GlobalSetup(Targets = [nameof(ZstdCommandLine), nameof(Ours), nameof(Xdelta3)])]
    public void SetupBuild()
    {
        (m_Old, m_New) = Pair(Change);
        m_NewSize = new FileInfo(m_New).Length;
    }

    /// <summary>The patch to apply, and the figures every column shows: each tool's patch size, the apply's peak memory.</summary>
    [GlobalSetup(Target = nameof(ApplyOurs))]
    public void SetupApply()
    {
        SetupBuild();
        var figures = new List<string> { string.Create(CultureInfo.InvariantCulture, $"bundle {m_NewSize}") };
        foreach (var tool in new[] { nameof(ZstdCommandLine), nameof(Ours), nameof(Xdelta3) })
        {
            figures.Add(string.Create(CultureInfo.InvariantCulture, $"{tool} {new FileInfo(MakePatch(tool)).Length}"));
        }

        figures.Add(string.Create(CultureInfo.InvariantCulture, $"peak {PeakOf(() => ApplyOurs())}"));
        File.WriteAllLines(FiguresPath(Change), figures);
    }

    [Benchmark(Baseline = true)]
    public long ZstdCommandLine() => new FileInfo(MakePatch(nameof(ZstdCommandLine))).Length;

    [Benchmark]
    public long Ours() => new FileInfo(MakePatch(nameof(Ours))).Length;

    [Benchmark]
    public long Xdelta3() => new FileInfo(MakePatch(nameof(Xdelta3))).Length;

    /// <summary>The client's side: the patch applied to the old bundle into the new one's file, with its SHA-256.</summary>
    [Benchmark]
    public string ApplyOurs()
    {
        using var patch = File.OpenRead(PatchPath(nameof(Ours)));
        using var output = new FileStream(Path.Combine(Root, "applied.bundle"), FileMode.Create, FileAccess.ReadWrite);
        return BundlePatcher.Apply(m_Old, patch, output, m_NewSize);
    }

    private string PatchPath(string tool) => Path.Combine(Root, $"{Change.Replace(' ', '-')}.{tool}.patch");

    private string MakePatch(string tool)
    {
        var patch = PatchPath(tool);
        switch (tool)
        {
            case nameof(Ours):
                BundlePatcher.Create(m_Old, m_New, patch);
                break;
            case nameof(ZstdCommandLine):
                Run("zstd", "-q", "-f", "-19", $"--patch-from={m_Old}", m_New, "-o", patch);
                break;
            default:
                Run("xdelta3", "-f", "-9", "-e", "-s", m_Old, m_New, patch);
                break;
        }

        return patch;
    }

    private static string FiguresPath(string change) => Path.Combine(Root, change.Replace(' ', '-') + ".figures");

    /// <summary>The figures <see cref="SetupApply"/> wrote for a pair, by name; empty before it ran.</summary>
    private static Dictionary<string, long> Figures(string change) =>
        File.Exists(FiguresPath(change))
            ? File.ReadAllLines(FiguresPath(change)).Select(line => line.Split(' ')).ToDictionary(parts => parts[0], parts => long.Parse(parts[1], CultureInfo.InvariantCulture))
            : [];

    /// <summary>The old and new bundle of a pair, built by the content build from generated assets once for every case.</summary>
    private static (string Old, string New) Pair(string change)
    {
        var built = Path.Combine(Root, change.Replace(' ', '-') + ".pair");
        if (File.Exists(built) && File.ReadAllLines(built) is [var oldPath, var newPath] && File.Exists(oldPath) && File.Exists(newPath))
        {
            return (oldPath, newPath);
        }


        var random = new Random(7);
        var assets = Enumerable.Range(0, AssetCount).Select(i => Asset(i, random)).ToList();
        var old = BuildBundle("old", assets);
        var edited = change switch
        {
            "one asset" => assets.Select((asset, i) => i == 321 ? (asset.Name, Bytes: Asset(321, new Random(99)).Bytes) : asset).ToList(),
            "a tenth" => assets.Select((asset, i) => i % 10 == 3 ? Edited(asset, i) : asset).ToList(),
            _ => assets.Select(Edited).ToList(),
        };
        var made = BuildBundle(change.Replace(' ', '-'), edited);
        File.WriteAllLines(built, [old, made]);
        return (old, made);
    }

    /// <summary>Six in ten are textures, two sounds (both stored as they come), two texts (deflated in the bundle).</summary>
    private static (string Name, byte[] Bytes) Asset(int index, Random random)
    {
        if (index % 5 < 4)
        {
            var bytes = new byte[AssetSize];
            random.NextBytes(bytes);
            return ($"{(index % 5 < 3 ? "Textures" : "Sounds")}/a{index:D3}.{(index % 5 < 3 ? "png" : "ogg")}", bytes);
        }

        string[] words = ["star", "ship", "comet", "level", "score", "orbit", "nebula", "speed", "\"time\":", "{", "}", "\n"];
        var text = new StringBuilder();
        while (text.Length < AssetSize)
        {
            text.Append(words[random.Next(words.Length)]).Append(random.Next(1000).ToString(CultureInfo.InvariantCulture)).Append(' ');
        }

        return ($"Texts/a{index:D3}.json", Encoding.ASCII.GetBytes(text.ToString(0, AssetSize)));
    }

    /// <summary>A texture or sound with a tenth repainted; a text with a few words changed near its end.</summary>
    private static (string Name, byte[] Bytes) Edited((string Name, byte[] Bytes) asset, int index)
    {
        var bytes = (byte[])asset.Bytes.Clone();
        var random = new Random(1000 + index);
        if (asset.Name.EndsWith(".json", StringComparison.Ordinal))
        {
            Encoding.ASCII.GetBytes("boost99 ").CopyTo(bytes, AssetSize - 2_000);
        }
        else
        {
            random.NextBytes(bytes.AsSpan(AssetSize / 2, AssetSize / 10));
        }

        return (asset.Name, bytes);
    }

    private static string BuildBundle(string name, List<(string Name, byte[] Bytes)> assets)
    {
        var content = Path.Combine(Root, name, "content");
        foreach (var (file, bytes) in assets)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, file))!);
            File.WriteAllBytes(Path.Combine(content, file), bytes);
        }

        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), JsonSerializer.Serialize(new
        {
            groups = new[] { new { name = "level", location = "remote", assets = assets.Select(asset => new { file = asset.Name }).ToArray() } },
        }));
        var built = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = Path.Combine(Root, name, "cdn"),
            PackagedFolder = Path.Combine(Root, name, "aa"),
            RemotePath = BundleTree.RemotePath,
            AppVersionCode = 12,
        });
        return Path.Combine(built.RemoteFolder, built.Catalog.Bundles[0].Name);
    }

    private static void Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{tool} did not start (Debian packages zstd and xdelta3).");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {errors}");
        }
    }

    /// <summary>The rise of the process's peak resident memory over one run of <paramref name="work"/> (Linux: the peak is reset first).</summary>
    private static long PeakOf(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        File.WriteAllText("/proc/self/clear_refs", "5");
        var before = StatusBytes("VmRSS:");
        work();
        return StatusBytes("VmHWM:") - before;
    }

    private static long StatusBytes(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(line => line.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    private sealed class PatchColumns : ManualConfig
    {
        public PatchColumns()
        {
            if (Environment.GetEnvironmentVariable(RootVariable) == null)
            {
                Environment.SetEnvironmentVariable(RootVariable, Directory.CreateTempSubdirectory("patch-benchmarks-").FullName);
            }

            AddColumn(new FigureColumn("Patch", "Size of the patch, and its share of the new bundle", (figures, method, _) =>
                figures.TryGetValue(method == nameof(ApplyOurs) ? nameof(Ours) : method, out var size)
                    ? string.Create(CultureInfo.InvariantCulture, $"{size:N0} B ({100.0 * size / figures["bundle"]:0.00}%)")
                    : "-"));
            AddColumn(new FigureColumn("Output", "Apply: MiB of bundle made a second", (figures, method, mean) =>
                method == nameof(ApplyOurs) && mean is { } ns && figures.TryGetValue("bundle", out var bundle)
                    ? string.Create(CultureInfo.InvariantCulture, $"{bundle / 1048576.0 / (ns / 1e9):0} MiB/s")
                    : "-"));
            AddColumn(new FigureColumn("Peak memory", "Apply: rise of the peak resident memory (mapped files included), and its multiple of the bundle", (figures, method, _) =>
                method == nameof(ApplyOurs) && figures.TryGetValue("peak", out var peak)
                    ? string.Create(CultureInfo.InvariantCulture, $"{peak / 1048576.0:0.0} MiB ({(double)peak / figures["bundle"]:0.00}x)")
                    : "-"));
        }
    }

    private sealed class FigureColumn(string name, string legend, Func<Dictionary<string, long>, string, double?, string> value) : IColumn
    {
        public string Id => "Patch." + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => legend;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            value(Figures((string)benchmarkCase.Parameters["Change"]), benchmarkCase.Descriptor.WorkloadMethod.Name, summary[benchmarkCase]?.ResultStatistics?.Mean);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
