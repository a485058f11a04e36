using Shell.Releases;
using Shell.Services;

namespace Shell;

/// <summary>The shell's services in the order they start (and the reverse of the order they stop).</summary>
internal static class ShellServices
{
    /// <summary>
    /// A fresh set: the window first (its display is checked before any work; it opens once every service has begun its
    /// slow work), the start scene last (it opens once every other service is ready, and closes first).
    /// </summary>
    /// <param name="packageManager">The package manager's start, which the release waits for.</param>
    public static IShellService[] Create(Task packageManager)
    {
        var release = new ShellRelease(packageManager);
        var settings = new PackagedSettings();
        var host = new HostLink(release);
        return
        [
            new Window(),
            new Folders(),
            settings,
            release,
            new Overlay(settings),
            host,
            .. DevelopmentServices.Create(host, settings),
            new CrashReports(),
            new ContentLoading(),
            new StartupClock(),
            new StartScene(),
        ];
    }
}
