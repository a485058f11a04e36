using Engine;
using Platform.Host;

namespace Shell.Releases;

/// <summary>
/// The shell's side of its release packages: at start, the installed release and its start guard, which may hand this
/// start to the previous version instead; then the desktop host around the host the command line named.
/// </summary>
internal sealed class ShellRelease : IShellService
{
    private InstalledRelease? m_Installed;
    private StartGuard? m_Guard;
    private string m_NotInstalled = "was not looked at";

    /// <summary>
    /// Finds the installed release and counts this start; exit code 0 when this start of a new version that keeps
    /// failing has handed the previous version to the updater instead, and the process is to end.
    /// </summary>
    public int? Start(ShellRun run)
    {
        m_Installed = InstalledRelease.Find(out m_NotInstalled);
        if (m_Installed == null)
        {
            return null;
        }

        m_Guard = StartGuard.Open(Application.DataFolder);
        return m_Guard.ReturnIfFailing(m_Installed, RestartArgs()) ? 0 : null;
    }

    /// <summary>The host the shell runs with: the desktop host around the one the command line named.</summary>
    public IHostActivity Around(IHostActivity? named) => new DesktopHost(named, m_Installed, m_NotInstalled, m_Guard, RestartArgs());

    /// <summary>The command line this process was started with, for the new version to start with.</summary>
    private static string[] RestartArgs() => [.. Environment.GetCommandLineArgs().Skip(1)];
}
