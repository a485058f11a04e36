using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Scenes;
using Launcher.Launch;

namespace Shell;

/// <summary>
/// Says when the first frame was shown and when the first scene after the start scene (the game scene, for the
/// launcher) was shown, counted from the start of the process, so start-up and warm launches can be measured from
/// the log, followed by the time of each launch stage.
/// </summary>
internal static class StartupClock
{
    private static Scene? s_StartScene;
    private static double s_FirstFrame;
    private static bool s_Done;
    private static Task<DateTime> s_ProcessStart = Task.FromResult(DateTime.Now);

    public static void Install()
    {
        // Read on the thread pool while the first frame is built: the process's details take longer to read the
        // first time than the line that needs them takes to write.
        s_ProcessStart = Task.Run(ProcessStartTime);
        EngineLoop.AddPhaseHandler(FramePhase.Shown, OnShown);
    }

    private static void OnShown()
    {
        if (s_Done)
        {
            return;
        }

        if (s_StartScene == null)
        {
            s_StartScene = SceneManager.ActiveScene;
            s_FirstFrame = SecondsSinceProcessStart();
            Log.Info($"Shell : first frame shown {Format(s_FirstFrame)} s after the process started.");
            return;
        }

        var active = SceneManager.ActiveScene;
        if (ReferenceEquals(active, s_StartScene))
        {
            return;
        }

        var shown = SecondsSinceProcessStart();
        Log.Info($"Shell : scene '{active.Name}' shown {Format(shown)} s after the process started, {Format(shown - s_FirstFrame)} s after the first frame.");
        if (LaunchTimeline.Describe() is { Length: > 0 } stages)
        {
            Log.Info("Shell : launch stages: " + stages + ".");
        }

        s_Done = true;
    }

    // The kernel's start time has a resolution of one clock tick (10 ms on Linux); enough to tell start-ups apart.
    private static DateTime ProcessStartTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime;
    }

    private static double SecondsSinceProcessStart() => (DateTime.Now - s_ProcessStart.GetAwaiter().GetResult()).TotalSeconds;

    private static string Format(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
