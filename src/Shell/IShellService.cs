namespace Shell;

/// <summary>
/// One part of the shell with a start and a stop: the window, the folders, the host link, the overlay, the crash
/// reports, the development CDN... The shell is a list of them (<see cref="ShellServices"/>): it reads the command
/// line by the options they add to its one table, starts them in the list's order and stops the started ones in
/// reverse, however the run ends (the window closed, a signal, the end of --frames, a start that failed). A service's
/// constructor only keeps what it is given: the option table is read from a set built for it alone, before the start.
/// </summary>
internal interface IShellService
{
    /// <summary>The options this service reads, in the order help lists them.</summary>
    IEnumerable<ShellOption> Options => [];

    /// <summary>
    /// Begins the service, in the list's order: what the services after it need at once. Slow work is begun beside the
    /// later starts (the window opens during it) and waited for in <see cref="Ready"/>. Null when it started, else the
    /// process's exit code, after one line saying why.
    /// </summary>
    int? Start(ShellRun run);

    /// <summary>Once every service has started, in the same order: waits for what <see cref="Start"/> began. Null when ready, else the exit code.</summary>
    int? Ready(ShellRun run) => null;

    /// <summary>Undoes <see cref="Start"/>: called in reverse order for every service whose start succeeded.</summary>
    void Stop()
    {
    }
}
