using Platform.Host;
using Shell.Releases;

namespace Shell.Services;

/// <summary>
/// The host the command line names (--host), connected beside the window's creation and installed inside the desktop
/// host of the shell's release (once the installation is read); a named host that cannot be reached stops the start.
/// </summary>
internal sealed class HostLink(ShellRelease release) : IShellService
{
    private const int ConnectSeconds = 5;

    private Task<bool> m_Connecting = Task.FromResult(false);

    public IEnumerable<ShellOption> Options =>
    [
        new("--host", "Host application: none, dev:FILE (development host file) or tcp:ADDRESS (external host on loopback, e.g. tcp:127.0.0.1:7800) "
            + "(default: the demo's development host beside the shell, when present, else the host file a release packages, when present, else none).",
            ShellOptionKind.Text, (options, text) => options.Host = HostChoice.Parse(text, out _)!.Value)
        {
            Default = () => File.Exists(DemoFiles.Host) ? "dev:" + DemoFiles.Host : File.Exists(DemoFiles.PackagedHost) ? "dev:" + DemoFiles.PackagedHost : "none",
            Problem = text => HostChoice.Parse(text, out var problem) == null ? problem : null,
        },
    ];

    public int? Start(ShellRun run)
    {
        var host = run.Options.Host;
        m_Connecting = Task.Run(() => Install(host, release));
        return null;
    }

    public int? Ready(ShellRun run) => m_Connecting.GetAwaiter().GetResult() ? null : 2;

    /// <summary>The channel the installed host names, once it is connected; null without one.</summary>
    public string? Channel() => m_Connecting.GetAwaiter().GetResult() ? HostActivity.Current.QueryChannel() : null;

    /// <summary>Connects <paramref name="host"/> and installs it inside <paramref name="release"/>'s desktop host; false when a named host cannot be reached.</summary>
    internal static bool Install(HostChoice host, ShellRelease release)
    {
        var activity = host.Kind switch
        {
            HostKind.File => (IHostActivity?)DevelopmentHost.Load(host.Target),
            HostKind.External => ExternalHost.Connect(host.Target, TimeSpan.FromSeconds(ConnectSeconds)),
            _ => null,
        };
        if (activity == null && host.Kind != HostKind.None)
        {
            return false;
        }

        HostActivity.Install(release.Around(activity));
        return true;
    }
}
