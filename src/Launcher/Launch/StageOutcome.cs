using Platform.Storage;

namespace Launcher.Launch;

/// <summary>How a stage body ended: the launch moves on to the row's next stage or to the one named, or stops at the retry dialog.</summary>
internal readonly record struct StageOutcome(StageOutcomeKind Kind, LaunchState To, Action<Launch>? Alongside)
{
    public static StageOutcome Failed => new(StageOutcomeKind.Failed, default, null);

    /// <summary>Failed for <paramref name="failure"/>: a storage failure is told apart from every other (the network's, the content's).</summary>
    public static StageOutcome FailedBy(Exception? failure) =>
        StorageException.IsIn(failure) ? new(StageOutcomeKind.StorageFailed, default, null) : Failed;

    public bool IsFailure => Kind is StageOutcomeKind.Failed or StageOutcomeKind.StorageFailed;

    /// <summary>On to the row's next stage; <paramref name="alongside"/> starts once that stage has begun.</summary>
    public static StageOutcome Next(Action<Launch>? alongside = null) => new(StageOutcomeKind.Next, default, alongside);

    /// <summary>On to another stage than the row's next one: a branch or a re-check.</summary>
    public static StageOutcome GoTo(LaunchState stage) => new(StageOutcomeKind.GoTo, stage, null);
}
