using Engine;
using Platform.Host;

namespace Shell.Releases;

/// <summary>
/// The shell's side of its release packages: at start, the installed release and its start guard, which may hand this
/// start to the previous version instead; then the desktop host around the host the command line named.
/// </summary>
/// <param name="packageManager">The package manager's own start (<see cref="InstalledRelease.RunHooks"/>), done before the installation is read.</param>
internal sealed class ShellRelease(Task packageManager) : IShellService
{
    private InstalledRelease? m_Installed;
    private StartGuard? m_Guard;
    private string m_NotInstalled = "was not looked at";
    private Task<bool> m_HandedOver = Task.FromResult(false);

    /// <summary>Finds the installed release and counts this start, beside the window's creation.</summary>
    public int? Start(ShellRun run)
    {
        var dataFolder = Application.DataFolder;
        m_HandedOver = Task.Run(async () =>
        {
            await packageManager;
            m_Installed = InstalledRelease.Find(out m_NotInstalled);
            if (m_Installed == null)
            {
                return false;
            }

            m_Guard = StartGuard.Open(dataFolder);
            return m_Guard.ReturnIfFailing(m_Installed, RestartArgs());
        });
        return null;
    }

    /// <summary>Exit code 0 when this start of a new version that keeps failing has handed the previous version to the updater instead, and the process is to end.</summary>
    public int? Ready(ShellRun run)
    {
        if (m_HandedOver.GetAwaiter().GetResult())
        {
            return 0;
        }

        m_Guard?.WatchFirstFrame();
        return null;
    }

    /// <summary>The host the shell runs with: the desktop host around the one the command line named (once the installation is read).</summary>
    public IHostActivity Around(IHostActivity? named)
    {
        m_HandedOver.GetAwaiter().GetResult();
        return new DesktopHost(named, m_Installed, m_NotInstalled, m_Guard, RestartArgs());
    }

    /// <summary>The command line this process was started with, for the new version to start with.</summary>
    private static string[] RestartArgs() => [.. Environment.GetCommandLineArgs().Skip(1)];
}
