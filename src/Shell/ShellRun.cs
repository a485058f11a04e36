using Engine;

namespace Shell;

/// <summary>
/// One run of the shell: its services started in order, then the frames until the window closes, a signal arrives or
/// --frames have run, then the started services stopped in reverse. What the services share while they start (the
/// command line, the stop signals, a start that finishes while the first frames show) is here.
/// </summary>
internal sealed class ShellRun
{
    private readonly StopSignals m_Signals;
    private readonly CancellationTokenSource m_StopFrames;
    private (Task Work, Func<int?> Finish)? m_Beside;
    // Set once, from whichever thread fails the run first.
    private Failure? m_Failed;

    private ShellRun(ShellOptions options, StopSignals signals, CancellationTokenSource stopFrames)
    {
        Options = options;
        m_Signals = signals;
        m_StopFrames = stopFrames;
    }

    /// <summary>What the command line asked for.</summary>
    public ShellOptions Options { get; }

    /// <summary>Cancelled when Ctrl+C, SIGTERM or SIGHUP asks the shell to stop.</summary>
    public CancellationToken Stopping => m_Signals.Token;

    /// <summary>True when a service finishes its start while the first frames show (<see cref="FinishWhileFramesShow"/>).</summary>
    public bool FinishesWhileFramesShow => m_Beside != null;

    /// <summary>Raised on the main thread once every service is ready and the start scene is open, before the first frame.</summary>
    public event Action? Opened;

    /// <summary>
    /// Raised on the main thread when every service has finished its start, after the frames shown while one did; the
    /// frames that --frames and the screenshot count begin here.
    /// </summary>
    public event Action? Counting;

    /// <summary>Runs <paramref name="services"/> as <paramref name="options"/> say: the process's exit code.</summary>
    public static int Run(ShellOptions options, IReadOnlyList<IShellService> services)
    {
        using var signals = new StopSignals();
        using var stopFrames = CancellationTokenSource.CreateLinkedTokenSource(signals.Token);
        return new ShellRun(options, signals, stopFrames).Run(services);
    }

    /// <summary>
    /// Lets the frames begin before <paramref name="work"/> is done (called in a service's start): the start scene shows
    /// while it finishes, then <paramref name="finish"/> runs on the main thread and returns null, or the exit code.
    /// </summary>
    public void FinishWhileFramesShow(Task work, Func<int?> finish) => m_Beside = (work, finish);

    /// <summary>Ends the run with <paramref name="exitCode"/> (from any thread): the frames stop, then <paramref name="line"/> is logged as an error.</summary>
    public void Fail(int exitCode, string line)
    {
        Interlocked.CompareExchange(ref m_Failed, new Failure(exitCode, line), null);
        m_StopFrames.Cancel();
    }

    private int Run(IReadOnlyList<IShellService> services)
    {
        var started = 0;
        try
        {
            int? exitCode = null;
            while (exitCode == null && started < services.Count)
            {
                exitCode = services[started].Start(this);
                started += exitCode == null ? 1 : 0;
            }

            for (var i = 0; exitCode == null && i < started; i++)
            {
                exitCode = services[i].Ready(this);
            }

            return Stopped() ?? exitCode ?? Play();
        }
        finally
        {
            // The window's close button, a signal, the end of --frames and a start that failed all leave the same way.
            while (started > 0)
            {
                services[--started].Stop();
            }
        }
    }

    /// <summary>The frames, from the first to the last: the run's exit code.</summary>
    private int Play()
    {
        Opened?.Invoke();
        var clock = new StopwatchFrameClock();
        if (m_Beside is var (work, finish))
        {
            // Frames shown while a service finishes its start count toward neither --frames nor the screenshot's frame.
            EngineLoop.Run(clock, _ => !work.IsCompleted, m_StopFrames.Token);
            if (!work.IsCompleted)
            {
                return Stopped() ?? Failed() ?? 0;
            }

            if (finish() is { } failed)
            {
                return Stopped() ?? failed;
            }
        }

        Counting?.Invoke();
        EngineLoop.Run(clock, Options.Frames, m_StopFrames.Token);
        return Stopped() ?? Failed() ?? 0;
    }

    private int? Failed()
    {
        if (Volatile.Read(ref m_Failed) is not { } failed)
        {
            return null;
        }

        Log.Error(failed.Line);
        return failed.ExitCode;
    }

    /// <summary>The exit code of a run a signal stopped, after the line saying so; null when none arrived.</summary>
    private int? Stopped()
    {
        if (m_Signals.Received is not { } signal)
        {
            return null;
        }

        Log.Info($"Shell : {StopSignals.Describe(signal)} received, stopping.");
        return m_Signals.ExitCode;
    }

    private sealed record Failure(int ExitCode, string Line);
}
