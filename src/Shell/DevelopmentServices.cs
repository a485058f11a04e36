namespace Shell;

/// <summary>
/// What a development build adds to the shell, in this one place: the development CDN's options and its start beside
/// the window. A published client has none of it, so its command line has no such options and nothing starts.
/// </summary>
internal static class DevelopmentServices
{
#if DEVELOPMENT_CDN
    public static ShellOption[] Options =>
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

    /// <summary>
    /// Starts the development CDN the command line asks for on the thread pool, its remote settings named for the host's
    /// <paramref name="channel"/>; null when it is off, a task of null when it cannot start or is stopped.
    /// </summary>
    public static Task<DevelopmentCdn?>? Start(ShellOptions options, Func<string?> channel, CancellationToken stop)
    {
        if (options.DevCdn == null)
        {
            return null;
        }

        // The command line has checked every fault already.
        List<Shell.Tools.Serve.Fault> faults = [.. options.DevCdnFaults.Select(Shell.Tools.Serve.Fault.Parse)];
        return Task.Run(() => DevelopmentCdn.StartAsync(options.DevCdn, faults, options.DevCdnOrigins, stop, channel));
    }

    /// <summary>Makes the CDN's packaged folder the application's, once nothing reads the shell's own any more.</summary>
    public static void UsePackagedFolderOf(DevelopmentCdn? cdn)
    {
        if (cdn != null)
        {
            Engine.Application.PackagedResourcesPath = cdn.PackagedFolder;
        }
    }

    private static string? FaultProblem(string text)
    {
        try
        {
            Shell.Tools.Serve.Fault.Parse(text);
            return null;
        }
        catch (FormatException exception)
        {
            return "--dev-cdn-fault " + exception.Message;
        }
    }
#else
    public static ShellOption[] Options => [];

    /// <summary>A published client has no development CDN: nothing to start.</summary>
    public static Task<IAsyncDisposable?>? Start(ShellOptions options, Func<string?> channel, CancellationToken stop) => null;

    public static void UsePackagedFolderOf(IAsyncDisposable? cdn)
    {
    }
#endif
}
