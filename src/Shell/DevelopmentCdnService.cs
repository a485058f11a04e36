using Engine;
using Engine.Scenes;
using Launcher.Launch;
using Shell.Services;
using Shell.Tools.Serve;

namespace Shell;

/// <summary>
/// The development CDN as a service of the shell (--dev-cdn): built and started beside the window, its packaged folder
/// the application's once it serves. The launcher's scene waits for it in its settings stage, so a window shows the
/// launcher's first frames while it starts; any other scene, and a run without a window, starts once it is ready.
/// </summary>
internal sealed class DevelopmentCdnService(HostLink host, PackagedSettings settings) : IShellService
{
    private CancellationTokenSource? m_StopStart;
    private Task<DevelopmentCdn?>? m_Starting;
    private bool m_ServesBesideFrames;

    public IEnumerable<ShellOption> Options =>
    [
        new("--dev-cdn", "Content source folder to build and serve on a loopback development CDN, the packaged settings pointed at it; "
            + "none turns it off (default: the demo's content beside the shell, when present).",
            ShellOptionKind.Text, (options, text) => options.DevCdn = text == "none" ? null : Path.GetFullPath(text))
        {
            Default = () => File.Exists(Path.Combine(DemoFiles.Source, "content.json")) ? DemoFiles.Source : "none",
            Problem = text => text.Length == 0 ? "--dev-cdn needs a content source folder, or none." : null,
        },
        new("--dev-cdn-fault", "Fault of the development CDN per path glob, PATTERN:key=value,... (delay, status, truncate, stall, slowheaders, throttle, drop, times, every, origin); repeatable.",
            ShellOptionKind.Repeatable, (options, text) => options.AddDevCdnFault(text))
        {
            Problem = FaultProblem,
        },
        ShellOptions.Number("--dev-cdn-origins", "Content origins the development CDN serves its tree from, each on its own port: the settings get the first as cdnUrl, the rest as cdnMirrors.",
            1, min: 1, (options, value) => options.DevCdnOrigins = value, max: 16),
    ];

    public int? Start(ShellRun run)
    {
        var options = run.Options;
        if (options.DevCdn is not { } source)
        {
            return null;
        }

        // The command line has checked every fault already.
        List<Fault> faults = [.. options.DevCdnFaults.Select(Fault.Parse)];
        m_StopStart = CancellationTokenSource.CreateLinkedTokenSource(run.Stopping);
        var stop = m_StopStart.Token;
        m_Starting = Task.Run(() => DevelopmentCdn.StartAsync(source, faults, options.DevCdnOrigins, stop, host.Channel, settings.Read));
        m_ServesBesideFrames = options.ScenePath == null && !options.Headless;
        if (m_ServesBesideFrames)
        {
            var ready = new TaskCompletionSource();
            run.Opened += () =>
            {
                if (SceneManager.FindFirst<Launch>() is { } launch)
                {
                    launch.PackagedFolderReady = ready.Task;
                }
            };
            run.FinishWhileFramesShow(m_Starting, () =>
            {
                if (Serving() == null)
                {
                    return 2;
                }

                ready.SetResult();
                return null;
            });
        }

        return null;
    }

    public int? Ready(ShellRun run) => m_Starting == null || m_ServesBesideFrames || Serving() != null ? null : 2;

    /// <summary>Stops a start still under way, then the servers.</summary>
    public void Stop()
    {
        if (m_Starting == null)
        {
            return;
        }

        if (!m_Starting.IsCompleted)
        {
            m_StopStart!.Cancel();
        }

        m_Starting.GetAwaiter().GetResult()?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_StopStart!.Dispose();
    }

    /// <summary>The started CDN, its packaged folder now the application's (nothing reads the shell's own any more); null when it did not start.</summary>
    private DevelopmentCdn? Serving()
    {
        var cdn = m_Starting!.GetAwaiter().GetResult();
        if (cdn != null)
        {
            Application.PackagedResourcesPath = cdn.PackagedFolder;
        }

        return cdn;
    }

    private static string? FaultProblem(string text)
    {
        try
        {
            Fault.Parse(text);
            return null;
        }
        catch (FormatException exception)
        {
            return "--dev-cdn-fault " + exception.Message;
        }
    }
}
