/*
 * Selects in Launch.Finish the row's successor, a named stage or the retry dialog.
 */
namespace Launcher.Launch;

internal enum StageOutcomeKind
{
    Next,
    GoTo,
    Failed,
}
