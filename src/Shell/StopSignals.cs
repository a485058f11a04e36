using System.Runtime.InteropServices;

namespace Shell;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP (the terminal closed) turned into one request to stop, which the start-up and the frame
/// loop honour like the window's close button. A second signal ends the process at once, for a stop that hangs.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>The exit code of a run stopped by Ctrl+C, as shells report a process that SIGINT ended.</summary>
    public const int InterruptedExitCode = 130;

    private readonly CancellationTokenSource m_Stop = new();
    private readonly PosixSignalRegistration[] m_Registrations;
    // 0 until a signal arrives, then that signal (every PosixSignal value is non-zero); the first one wins.
    private int m_Received;

    public StopSignals()
    {
        m_Registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    public CancellationToken Token => m_Stop.Token;

    /// <summary>The signal that asked to stop, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref m_Received) is var signal and not 0 ? (PosixSignal)signal : null;

    /// <summary>What the process returns after an orderly stop: 130 after Ctrl+C, else 0.</summary>
    public int ExitCode => Received == PosixSignal.SIGINT ? InterruptedExitCode : 0;

    /// <summary>The signal's name as a person knows it.</summary>
    public static string Describe(PosixSignal signal) => signal == PosixSignal.SIGINT ? "Ctrl+C" : signal.ToString();

    public void Dispose()
    {
        foreach (var registration in m_Registrations)
        {
            registration.Dispose();
        }

        m_Stop.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref m_Received, (int)context.Signal, 0) != 0)
        {
            // Not cancelled: the runtime ends the process the way the signal normally does.
            return;
        }

        context.Cancel = true;
        m_Stop.Cancel();
    }
}
