using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Scenes;
using Launcher.Launch;

namespace Shell.Services;

/// <summary>
/// Says when the first frame was shown and when the first scene after the start scene (the game scene, for the
/// launcher) was shown, counted from the start of the process, so start-up and warm launches can be measured from
/// the log, followed by the time of each launch stage.
/// </summary>
internal sealed class StartupClock : IShellService
{
    // In universal time, so the line needs no time zone: reading the local one costs milliseconds the first time.
    private Task<DateTime>? m_ProcessStart;
    private Scene? m_StartScene;
    private double m_FirstFrame;
    private bool m_Done;

    public int? Start(ShellRun run)
    {
        // Read on the thread pool while the first frame is built: the process's details take longer to read the
        // first time than the line that needs them takes to write.
        m_ProcessStart = Task.Run(ProcessStartTime);
        EngineLoop.AddPhaseHandler(FramePhase.Shown, OnShown);
        return null;
    }

    public void Stop() => EngineLoop.RemovePhaseHandler(FramePhase.Shown, OnShown);

    // Stays registered after the game scene's line (a handler removed while its phase runs would make the next one miss this frame).
    private void OnShown()
    {
        if (m_Done)
        {
            return;
        }

        if (m_StartScene == null)
        {
            m_StartScene = SceneManager.ActiveScene;
            m_FirstFrame = SecondsSinceProcessStart();
            Log.Info($"Shell : first frame shown {Format(m_FirstFrame)} s after the process started.");
            return;
        }

        var active = SceneManager.ActiveScene;
        if (ReferenceEquals(active, m_StartScene))
        {
            return;
        }

        var shown = SecondsSinceProcessStart();
        Log.Info($"Shell : scene '{active.Name}' shown {Format(shown)} s after the process started, {Format(shown - m_FirstFrame)} s after the first frame.");
        if (LaunchTimeline.Describe() is { Length: > 0 } stages)
        {
            Log.Info("Shell : launch stages: " + stages + ".");
        }

        m_Done = true;
    }

    // The kernel's start time has a resolution of one clock tick (10 ms on Linux); enough to tell start-ups apart.
    private static DateTime ProcessStartTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime.ToUniversalTime();
    }

    private double SecondsSinceProcessStart() => (DateTime.UtcNow - m_ProcessStart!.GetAwaiter().GetResult()).TotalSeconds;

    private static string Format(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
