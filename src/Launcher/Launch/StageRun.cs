namespace Launcher.Launch;

/// <summary>What a routine body reports to the runner once it has ended (a routine returns nothing of its own).</summary>
internal sealed class StageRun
{
    public StageOutcome Outcome { get; set; } = StageOutcome.Next();
}
