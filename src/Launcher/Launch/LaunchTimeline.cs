using System.Globalization;
using System.Text;
using Engine;

namespace Launcher.Launch;

/// <summary>One stage of the launch as it ran: real seconds from its beginning to its end, and the frames that began meanwhile.</summary>
public readonly record struct StageTime(string Name, double Seconds, int Frames, bool Failed);

/// <summary>
/// How long each stage of the current launch took, kept beside the stages' log lines instead of in them (those are fixed
/// texts), for the shell's start-up line and the diagnostics overlay. Class-level, because the launcher is gone once
/// the game scene has replaced it; a new launch starts it afresh. Main thread only, like the stages.
/// </summary>
public static class LaunchTimeline
{
    private static readonly List<StageTime> s_Stages = [];
    private static (string Name, double Seconds, int Frame)? s_Running;

    /// <summary>Where stage times are read; tests set a clock of their own.</summary>
    internal static IFrameClock Clock { get; set; } = new StopwatchFrameClock();

    /// <summary>The stages that have ended, in the order they ran; a retried stage appears again.</summary>
    public static IReadOnlyList<StageTime> Stages => [.. s_Stages];

    /// <summary>
    /// The stages that have ended and the one running, e.g. "InitializeGameSetting 0.121 s in 7 frames, InitializeContents
    /// running" with the default separator; empty before a launch.
    /// </summary>
    public static string Describe(string separator = ", ")
    {
        var text = new StringBuilder();
        foreach (var stage in s_Stages)
        {
            text.Append(text.Length == 0 ? "" : separator)
                .Append(CultureInfo.InvariantCulture, $"{stage.Name} {stage.Seconds:0.000} s in {stage.Frames} frame{(stage.Frames == 1 ? "" : "s")}")
                .Append(stage.Failed ? " (failed)" : "");
        }

        if (s_Running is { } running)
        {
            text.Append(text.Length == 0 ? "" : separator).Append(running.Name).Append(" running");
        }

        return text.ToString();
    }

    internal static void Restart()
    {
        s_Stages.Clear();
        s_Running = null;
    }

    internal static void Began(string stage) => s_Running = (stage, Clock.Seconds, Time.FrameCount);

    /// <summary>Ends the running stage; a stage that was not begun (a launcher stopped mid-way) records nothing.</summary>
    internal static void Ended(string stage, bool failed)
    {
        if (s_Running is not { } running || running.Name != stage)
        {
            return;
        }

        s_Running = null;
        s_Stages.Add(new StageTime(stage, Clock.Seconds - running.Seconds, Time.FrameCount - running.Frame, failed));
    }
}
