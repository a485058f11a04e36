using Engine;
using Platform.Content;
using Platform.Settings;

namespace Launcher.Launch;

// Rollback: when the game's code from a new catalog keeps failing to load, the player may start the previous cached
// version of the content instead, if the settings allow it.
public sealed partial class Launch
{
    private int m_CodeFailures;
    private bool m_RolledBack;

    /// <summary>Whether this launch runs the previous version of the content, the player having chosen it.</summary>
    public bool RolledBack => m_RolledBack;

    /// <summary>Starts the previous cached version: its catalog replaces the current one, and the code stages run again on it.</summary>
    public void OnRollback()
    {
        m_UILaunch.UIRetry.SceneObject.SetActive(false);
        Log.Warning($"Launch : The game's code failed to load {m_CodeFailures} time(s); starting the previous version of the content instead.");
        m_RolledBack = true;
        m_CodeFailures = 0;
        _ = RollBackAsync();
    }

    private async Task RollBackAsync()
    {
        var content = Attempt.Content;
        content.ClearLoadedCatalogs();
        var operation = content.LoadPreviousCatalogAsync();
        await operation;
        var previous = operation.Result;
        operation.Release();
        if (previous == null)
        {
            Log.Error("Launch : Rollback Error: " + operation.Failure?.Message);
            m_RolledBack = false;
            ShowRetry(RetryMessageOf(StageOf(LaunchState)));
            return;
        }

        Log.Info($"Launch : Rolled back to the previous version of the content ({previous.Catalog.Description}).");
        Enter(LaunchState.InitGameEngine);
    }

    /// <summary>
    /// Counts failures of the code stages in a row and offers the rollback once there have been as many as the
    /// settings ask for, a previous version is cached and this launch has not rolled back already.
    /// </summary>
    private void OfferRollbackAfter(LaunchStage stage, bool failed)
    {
        if (stage.State is not (LaunchState.InitGameEngine or LaunchState.InitGameplay))
        {
            return;
        }

        if (!failed)
        {
            if (stage.State == LaunchState.InitGameplay)
            {
                m_CodeFailures = 0;
            }

            return;
        }

        m_CodeFailures++;
        var attempt = Attempt;
        var after = attempt.Setting.rollbackAfterFailures;
        var offer = after > 0 && m_CodeFailures >= after && !m_RolledBack && attempt.Content.HasPreviousCatalog;
        m_UILaunch.UIRetry.OfferRollback(offer);
        if (offer)
        {
            Log.Info($"Launch : The previous version of the content can be started instead ({m_CodeFailures} failed start(s) of the game's code).");
        }
    }
}
