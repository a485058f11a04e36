using System.Collections;
using System.Globalization;
using Engine;
using Engine.Scenes;
using Platform.CodeLoading;
using Platform.Content;
using Platform.Settings;

namespace Launcher.Launch;

// Bodies of the content and code stages: initialise, measure, download, metadata images, code assemblies, remote catalog, game scene.
public sealed partial class Launch
{
    /// <summary>Automatic re-checks after a download that ended with all bytes seen but not succeeded (or the other way round) before the retry dialog.</summary>
    internal const int MaxAutomaticRechecks = 3;

    /// <summary>Seconds between two status lines of a download: a few a second, not one every frame (and always the one that sees every byte).</summary>
    internal const double DownloadLogInterval = 0.25;

    private int m_AutomaticRechecks;

    private async Task<StageOutcome> InitializeContentsTask()
    {
        // The content system is set up from the remote settings: this version's remote catalog lives there, at each of
        // the content origins. It is this run's from here on, and the engine's, whose game code and content references
        // load through it.
        var attempt = Attempt;
        var setting = attempt.Setting;
        var content = new ContentSystem(new ContentSettings
        {
            RemoteCatalogUrl = setting.RemoteCatalogPathUrl,
            Origins = setting.ContentOrigins,
            MaxConcurrentDownloads = setting.maxConcurrentDownloads > 0 ? setting.maxConcurrentDownloads : ContentSettings.DefaultMaxConcurrentDownloads,
            MaxBytesPerSecond = setting.maxDownloadBytesPerSecond,
            Timeouts = attempt.RequestTimeouts,
        });
        attempt.Content = content;
        ContentSystem.Current = content;
        var operation = content.InitializeAsync();
        await operation;
        Log.Info("InitializeContents Complete");
        var succeeded = operation.Status == ContentStatus.Succeeded;
        var failure = operation.Failure;
        Log.Info(succeeded ? "InitializeContents Succeeded" : "InitializeContents Error: " + failure);
        operation.Release();
        return succeeded ? StageOutcome.Next() : StageOutcome.FailedBy(failure);
    }

    private async Task<StageOutcome> GetDownloadSizeAsyncTask()
    {
        var attempt = Attempt;
        var operation = attempt.Content.GetDownloadSizeAsync(KeyOf(m_HotFixAssetReference));
        await operation;
        var succeeded = operation.Status == ContentStatus.Succeeded;
        var size = operation.Result;
        var failure = operation.Failure;
        Log.Info(succeeded ? "GetDownloadSizeAsync Succeeded: Size=" + size.ToString(CultureInfo.InvariantCulture) : "GetDownloadSizeAsync Error: " + failure);
        operation.Release();
        if (!succeeded)
        {
            return StageOutcome.FailedBy(failure);
        }

        if (size < 1)
        {
            UILaunch.Slider.Value = 1;
            return StageOutcome.Next();
        }

        attempt.DownloadSize = size;
        return StageOutcome.GoTo(LaunchState.DownloadDependenciesAsync);
    }

    private IEnumerator DownloadDependenciesBody(StageRun run)
    {
        var attempt = Attempt;
        var size = attempt.DownloadSize;
        UILaunch.Tips.Value = DownloadProgressText(0, size);
        var operation = attempt.Content.DownloadDependenciesAsync(KeyOf(m_HotFixAssetReference));
        var allBytesSeen = false;
        var loggedAt = double.NegativeInfinity;
        while (!operation.IsDone)
        {
            var status = operation.GetDownloadProgress();

            // 0 of 0 bytes is what a download reports before it knows its size; it is not "all bytes seen".
            var allBytesNow = !allBytesSeen && status.TotalBytes > 0 && status.DownloadedBytes == status.TotalBytes;
            allBytesSeen |= allBytesNow;

            UILaunch.Slider.Value = status.Percent;
            UILaunch.Tips.Value = DownloadProgressText(status.Percent, size);
            if (allBytesNow || Time.UnscaledTimeSinceStart - loggedAt >= DownloadLogInterval)
            {
                loggedAt = Time.UnscaledTimeSinceStart;
                Log.Info(string.Format(
                    CultureInfo.InvariantCulture,
                    "DownloadDependenciesAsync Status:{0}, Percent: {1}, TotalBytes:{2}, DownloadedBytes:{3}",
                    operation.Status,
                    status.Percent,
                    status.TotalBytes,
                    status.DownloadedBytes));
            }

            yield return null;
        }

        yield return null;
        var outcome = operation.Status;
        var failure = outcome == ContentStatus.Failed ? operation.Failure : null;
        operation.Release();
        Log.Info("DownloadDependenciesAsync End");

        if (outcome == ContentStatus.Succeeded && allBytesSeen)
        {
            Log.Info("DownloadDependenciesAsync Succeeded");
            m_AutomaticRechecks = 0;
            UILaunch.Slider.Value = 1;
            UILaunch.Tips.Value = DownloadProgressText(1, size);
            yield break;
        }

        // One of the two holds: measure again and fetch what is still missing, a bounded number of times in a row. A
        // disk that could not take the bytes would only fail again.
        var outcomeOfFailure = StageOutcome.FailedBy(failure);
        if ((allBytesSeen || outcome == ContentStatus.Succeeded) && m_AutomaticRechecks < MaxAutomaticRechecks && outcomeOfFailure.Kind != StageOutcomeKind.StorageFailed)
        {
            m_AutomaticRechecks++;
            run.Outcome = StageOutcome.GoTo(LaunchState.GetDownloadSizeAsync);
            yield break;
        }

        Log.Info("DownloadDependenciesAsync Error: " + (failure?.ToString() ?? $"the download did not complete after {MaxAutomaticRechecks} automatic re-checks"));
        run.Outcome = outcomeOfFailure;
    }

    private Task<StageOutcome> InitializeAOTAssemblyTask() => LoadCodeImages(
        "InitializeAOTAssembly",
        m_AOTMetaAssemblyReferences,
        "LoadMetadataForAOTAssembly",
        asset =>
        {
            const MetadataImageMode mode = MetadataImageMode.SuperSet;
            var result = CodeLoader.LoadMetadataImage(asset.Bytes, mode);
            Log.Info($"ParseMetadataForAOTAssembly: {asset.Name}. mode:{mode} ret:{result}");

            // The result code is logged only: the metadata is a help to the game's code, which its own stage checks.
            return true;
        });

    private Task<StageOutcome> InitializeDllAssemblyTask() => LoadCodeImages(
        "InitializeDllAssembly",
        m_HotFixDllAssemblyReferences,
        "LoadDllssembly",
        asset =>
        {
            Log.Info("ParseDllssembly: " + asset.Name);

            // An image the loader refuses fails its reference like one that did not load: the game scene's types
            // would be missing, and it would open empty.
            return CodeLoader.LoadCodeAssembly(asset.Bytes) != null;
        });

    /// <summary>
    /// The loop shared by the metadata and the code stages: every reference is tried, and one counts when its load
    /// succeeded and <paramref name="load"/> took every image it holds.
    /// </summary>
    private async Task<StageOutcome> LoadCodeImages(string stage, ContentReference[]? references, string perReference, Func<TextContent, bool> load)
    {
        var content = Attempt.Content;
        references ??= [];
        var count = 0;
        Exception? failure = null;
        for (var index = 0; index < references.Length; index++)
        {
            Log.Info($"{perReference} Begin: {count}/{references.Length}");
            var taken = true;
            var operation = content.LoadAllTextContentAsync(KeyOf(references[index]), asset => taken &= load(asset));
            await operation;
            if (operation.Status == ContentStatus.Succeeded && taken)
            {
                count++;
            }

            failure ??= operation.Failure;

            Log.Info($"{perReference} End: {count}/{references.Length}");
        }

        if (count == references.Length)
        {
            Log.Info($"{stage} Succeeded, {count}/{references.Length}");
            return StageOutcome.Next();
        }

        Log.Error($"{stage} Failure, {count}/{references.Length}");
        return StageOutcome.FailedBy(failure);
    }

    private async Task<StageOutcome> LoadContentCatalogAsyncTask()
    {
        var attempt = Attempt;
        var content = attempt.Content;
        content.ClearLoadedCatalogs();

        // After a rollback the previous version's catalog is the one the game runs on, not this version's remote one.
        var operation = m_RolledBack
            ? content.LoadPreviousCatalogAsync()
            : content.LoadContentCatalogAsync(attempt.Setting.RemoteCatalogPathUrl);
        await operation;
        var succeeded = operation.Status == ContentStatus.Succeeded;
        if (succeeded)
        {
            Log.Info("LoadContentCatalogAsync Succeeded");

            // The catalogs are settled: what neither this nor the previous version uses can go, while the game scene loads.
            _ = content.CleanCacheAsync();
        }
        else
        {
            Log.Error("LoadContentCatalogAsync Error: " + operation.Failure?.Message);
        }

        var failure = operation.Failure;
        operation.Release();
        return succeeded ? StageOutcome.Next() : StageOutcome.FailedBy(failure);
    }

    private async Task<StageOutcome> LoadGameMain()
    {
        var operation = Attempt.Content.LoadSceneAsync(KeyOf(m_GameSceneAReference), SceneLoadMode.Single, activateOnLoad: true);
        await operation;
        if (operation.Status == ContentStatus.Succeeded)
        {
            Log.Info("StartGameMain Succeeded");
            return StageOutcome.Next();
        }

        Log.Error("StartGameMain Error: " + operation.Failure?.Message);
        return StageOutcome.FailedBy(operation.Failure);
    }

    /// <summary>The content system names keys and labels alike.</summary>
    private static string KeyOf(ContentReference reference) => reference.Key ?? reference.Label ?? string.Empty;

    private static string DownloadProgressText(float fraction, long size)
    {
        var (percent, amount) = (PercentFormat(fraction), DownloadFormat(size));
        return LaunchTexts.Of("tip-download-contents", "下载更新资源" + percent + "(" + amount + ")", ("percent", percent), ("size", amount));
    }
}
