using System.Globalization;
using System.Text;
using Engine;

namespace Launcher.Launch;

/// <summary>One stage of the launch as it ran: real seconds from its beginning to its end, and the frames that began meanwhile.</summary>
public readonly record struct StageTime(string Name, double Seconds, int Frames, bool Failed);

/// <summary>
/// How long each stage of the current launch took, kept beside the stages' log lines instead of in them (those are fixed
/// texts), for the shell's start-up line and the diagnostics overlay. The running engine's, not the launcher's, because
/// the launcher is gone once the game scene has replaced it; a new launch starts it afresh. Main thread only, like the
/// stages.
/// </summary>
public static class LaunchTimeline
{
    private static State Now => EngineContext.Current.State<State>();

    /// <summary>Where stage times are read; tests set a clock of their own.</summary>
    internal static IFrameClock Clock
    {
        get => Now.Clock;
        set => Now.Clock = value;
    }

    /// <summary>The stages that have ended, in the order they ran; a retried stage appears again.</summary>
    public static IReadOnlyList<StageTime> Stages => [.. Now.Stages];

    /// <summary>
    /// The stages that have ended and the one running, e.g. "InitializeGameSetting 0.121 s in 7 frames, InitializeContents
    /// running" with the default separator; empty before a launch.
    /// </summary>
    public static string Describe(string separator = ", ")
    {
        var state = Now;
        var text = new StringBuilder();
        foreach (var stage in state.Stages)
        {
            text.Append(text.Length == 0 ? "" : separator)
                .Append(CultureInfo.InvariantCulture, $"{stage.Name} {stage.Seconds:0.000} s in {stage.Frames} frame{(stage.Frames == 1 ? "" : "s")}")
                .Append(stage.Failed ? " (failed)" : "");
        }

        if (state.Running is { } running)
        {
            text.Append(text.Length == 0 ? "" : separator).Append(running.Name).Append(" running");
        }

        return text.ToString();
    }

    internal static void Restart()
    {
        var state = Now;
        state.Stages.Clear();
        state.Running = null;
    }

    internal static void Began(string stage)
    {
        var state = Now;
        state.Running = (stage, state.Clock.Seconds, Time.FrameCount);
    }

    /// <summary>Ends the running stage; a stage that was not begun (a launcher stopped mid-way) records nothing.</summary>
    internal static void Ended(string stage, bool failed)
    {
        var state = Now;
        if (state.Running is not { } running || running.Name != stage)
        {
            return;
        }

        state.Running = null;
        state.Stages.Add(new StageTime(stage, state.Clock.Seconds - running.Seconds, Time.FrameCount - running.Frame, failed));
    }

    /// <summary>One engine's launch times.</summary>
    internal sealed class State
    {
        public readonly List<StageTime> Stages = [];
        public (string Name, double Seconds, int Frame)? Running;
        public IFrameClock Clock = new StopwatchFrameClock();
    }
}
