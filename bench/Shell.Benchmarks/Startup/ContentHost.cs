using System.Diagnostics;

namespace Shell.Benchmarks.Startup;

/// <summary>
/// A headless development shell serving content for the shipped client to launch against: its packaged folder (the
/// built "aa" content and settings that point at its server) is what the client is given with --packaged-dir.
/// </summary>
internal sealed class ContentHost : IDisposable
{
    private static readonly TimeSpan s_StartTimeout = TimeSpan.FromMinutes(10);

    private readonly Process m_Process;

    private ContentHost(Process process, string packagedFolder)
    {
        m_Process = process;
        PackagedFolder = packagedFolder;
    }

    public string PackagedFolder { get; }

    /// <summary>Starts the shell on <paramref name="dataFolder"/>, serving <paramref name="contentFolder"/> (null: the demo's), once it says it serves.</summary>
    public static ContentHost Start(string shell, string dataFolder, string? contentFolder)
    {
        var start = new ProcessStartInfo(shell) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["--headless", "--data-dir", dataFolder, .. contentFolder == null ? [] : (string[])["--dev-cdn", contentFolder]])
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (process.StandardOutput.ReadLine() is { } line && watch.Elapsed < s_StartTimeout)
        {
            if (line.StartsWith("DevelopmentCdn : serving", StringComparison.Ordinal))
            {
                // Read on, so that the host never blocks on a full pipe.
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() != null)
                    {
                    }
                });
                return new ContentHost(process, Path.Combine(dataFolder, "DevelopmentCdn", "Packaged"));
            }
        }

        process.Kill(entireProcessTree: true);
        process.Dispose();
        throw new InvalidOperationException($"The development shell never served {contentFolder ?? "the demo's content"}.");
    }

    public void Dispose()
    {
        m_Process.Kill(entireProcessTree: true);
        m_Process.WaitForExit();
        m_Process.Dispose();
    }
}
