using System.Collections;

namespace Launcher.Launch;

/// <summary>
/// One row of the launch: the stage, the name its log lines begin with, the tip it shows when it begins (null when its body
/// writes its own), whether it starts the progress bar at 0, the retry dialog's text when it fails (empty for the update
/// stages, whose dialog reports instead), its body and the stage it leads to when it succeeds. Exactly one of
/// <see cref="Task"/> and <see cref="Routine"/> is the body.
/// </summary>
internal sealed record LaunchStage(LaunchState State, string Name, string? Tip, string RetryMessage, LaunchState? Next)
{
    /// <summary>A body that waits on content operations; it runs on the main thread through its continuations.</summary>
    public Func<Launch, Task<StageOutcome>>? Task { get; init; }

    /// <summary>A body that is a frame routine; it reports how it ended through the run it is given.</summary>
    public Func<Launch, StageRun, IEnumerator>? Routine { get; init; }

    public bool ResetsProgress { get; init; }

    /// <summary>False for a stage whose body logs its own end line (in its own place) or has none.</summary>
    public bool LogsEnd { get; init; } = true;

    /// <summary>The stage a retry of this one runs: itself unless set.</summary>
    public LaunchState? RetryFrom { get; init; }
}
