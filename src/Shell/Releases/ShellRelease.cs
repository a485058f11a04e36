using Platform.Host;

namespace Shell.Releases;

/// <summary>The shell's side of its release packages at start: the installed release, its start guard and the desktop host around the named host.</summary>
internal static class ShellRelease
{
    private static InstalledRelease? s_Installed;
    private static StartGuard? s_Guard;
    private static string s_NotInstalled = "was not looked at";

    /// <summary>
    /// Finds the installed release and counts this start; false when this start of a new version that keeps failing
    /// has handed the previous version to the updater instead, and the process is to end.
    /// </summary>
    public static bool Start(string dataFolder)
    {
        s_Installed = InstalledRelease.Find(out s_NotInstalled);
        if (s_Installed == null)
        {
            return true;
        }

        s_Guard = StartGuard.Open(dataFolder);
        return !s_Guard.ReturnIfFailing(s_Installed, RestartArgs());
    }

    /// <summary>The host the shell runs with: the desktop host around the one the command line named.</summary>
    public static IHostActivity Around(IHostActivity? named) => new DesktopHost(named, s_Installed, s_NotInstalled, s_Guard, RestartArgs());

    /// <summary>The command line this process was started with, for the new version to start with.</summary>
    private static string[] RestartArgs() => [.. Environment.GetCommandLineArgs().Skip(1)];
}
