namespace Launcher.Launch;

internal enum StageOutcomeKind
{
    Next,
    GoTo,
    Failed,

    /// <summary>Failed because the device's storage could not take what the stage writes: no space, no permission, read-only.</summary>
    StorageFailed,
}
