using System.Collections;
using System.Globalization;
using Engine;
using Engine.Scenes;
using Launcher.Settings;
using Platform.CodeLoading;
using Platform.Content;

namespace Launcher.Launch;

// Content and code stages: initialise, measure, download, metadata images, code assemblies, remote catalog, game scene.
public sealed partial class Launch
{
    /// <summary>Automatic re-checks after a download that ended with all bytes seen but not succeeded (or the other way round) before the retry dialog.</summary>
    internal const int MaxAutomaticRechecks = 3;

    /// <summary>Seconds between two status lines of a download: a few a second, not one every frame (and always the one that sees every byte).</summary>
    internal const double DownloadLogInterval = 0.25;

    private int m_AutomaticRechecks;

    public void InitializeContents() => RunStage(LaunchState.InitContents, InitializeContentsTask);

    public void GetDownloadSizeAsync()
    {
        m_AutomaticRechecks = 0;
        RunStage(LaunchState.GetDownloadSizeAsync, GetDownloadSizeAsyncTask);
    }

    public void InitializeAOTAssembly() => RunStage(LaunchState.InitGameEngine, InitializeAOTAssemblyTask);

    public void InitializeDllAssembly() => RunStage(LaunchState.InitGameplay, InitializeDllAssemblyTask);

    public void LoadContentCatalogAsync() => RunStage(LaunchState.LoadContentCatalogAsync, LoadContentCatalogAsyncTask);

    public void StartGameMain() => RunStage(LaunchState.EnterGame, LoadGameMain);

    private async Task InitializeContentsTask()
    {
        Log.Info("InitializeContents Begin");
        LaunchState = LaunchState.InitContents;
        UILaunch.Tips.Value = "初始化资源";
        // The content system is set up from the active (remote) settings: this version's remote catalog lives there.
        ContentSystem.Current = new ContentSystem(new ContentSettings { RemoteCatalogUrl = GameSetting.Setting.RemoteCatalogPathUrl, Timeouts = RequestTimeouts });
        var operation = ContentSystem.Current.InitializeAsync();
        await operation;
        Log.Info("InitializeContents Complete");
        var succeeded = operation.Status == OperationStatus.Succeeded;
        if (succeeded)
        {
            Log.Info("InitializeContents Succeeded");
        }
        else
        {
            Log.Info("InitializeContents Error: " + operation.OperationException);
            ShowRetry(RetryMessage(LaunchState.InitContents));
        }

        operation.Release();
        Log.Info("InitializeContents End");
        if (succeeded)
        {
            GetDownloadSizeAsync();
        }
    }

    private async Task GetDownloadSizeAsyncTask()
    {
        Log.Info("GetDownloadSizeAsync Begin");
        LaunchState = LaunchState.GetDownloadSizeAsync;
        UILaunch.Tips.Value = "检查更新";
        var operation = ContentSystem.Current.GetDownloadSizeAsync(KeyOf(m_HotFixAssetReference));
        await operation;
        var succeeded = operation.Status == OperationStatus.Succeeded;
        var size = operation.Result;
        if (succeeded)
        {
            Log.Info("GetDownloadSizeAsync Succeeded: Size=" + size.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Info("GetDownloadSizeAsync Error: " + operation.OperationException);
            ShowRetry(RetryMessage(LaunchState.GetDownloadSizeAsync));
        }

        operation.Release();
        Log.Info("GetDownloadSizeAsync End");
        if (!succeeded)
        {
            return;
        }

        if (size < 1)
        {
            UILaunch.Slider.Value = 1;
            InitializeAOTAssembly();
        }
        else
        {
            StartRoutine(Guarded(DownloadDependenciesAsync(size), exception => ReportUnexpected(LaunchState.DownloadDependenciesAsync, exception)));
        }
    }

    public IEnumerator DownloadDependenciesAsync(long size)
    {
        Log.Info("DownloadDependenciesAsync Begin");
        LaunchState = LaunchState.DownloadDependenciesAsync;
        UILaunch.Tips.Value = DownloadProgressText(0, size);
        var operation = ContentSystem.Current.DownloadDependenciesAsync(KeyOf(m_HotFixAssetReference));
        var allBytesSeen = false;
        var loggedAt = double.NegativeInfinity;
        while (!operation.IsDone)
        {
            var status = operation.GetDownloadStatus();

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
        var failure = outcome == OperationStatus.Failed ? operation.OperationException?.ToString() : null;
        operation.Release();
        Log.Info("DownloadDependenciesAsync End");

        if (outcome == OperationStatus.Succeeded && allBytesSeen)
        {
            Log.Info("DownloadDependenciesAsync Succeeded");
            UILaunch.Slider.Value = 1;
            UILaunch.Tips.Value = DownloadProgressText(1, size);
            InitializeAOTAssembly();
            yield break;
        }

        // One of the two holds: measure again and fetch what is still missing, a bounded number of times in a row.
        if ((allBytesSeen || outcome == OperationStatus.Succeeded) && m_AutomaticRechecks < MaxAutomaticRechecks)
        {
            m_AutomaticRechecks++;
            RunStage(LaunchState.GetDownloadSizeAsync, GetDownloadSizeAsyncTask);
            yield break;
        }

        Log.Info("DownloadDependenciesAsync Error: " + (failure ?? $"the download did not complete after {MaxAutomaticRechecks} automatic re-checks"));
        ShowRetry(RetryMessage(LaunchState.DownloadDependenciesAsync));
    }

    private Task InitializeAOTAssemblyTask() => LoadCodeImages(
        "InitializeAOTAssembly",
        LaunchState.InitGameEngine,
        "加载游戏1/3",
        m_AOTMetaAssemblyReferences,
        "LoadMetadataForAOTAssembly",
        asset =>
        {
            const MetadataImageMode mode = MetadataImageMode.SuperSet;
            var result = CodeLoader.LoadMetadataImage(asset.Bytes, mode);
            Log.Info($"ParseMetadataForAOTAssembly: {asset.Name}. mode:{mode} ret:{result}");
        },
        InitializeDllAssembly);

    private Task InitializeDllAssemblyTask() => LoadCodeImages(
        "InitializeDllAssembly",
        LaunchState.InitGameplay,
        "加载游戏2/3",
        m_HotFixDllAssemblyReferences,
        "LoadDllssembly",
        asset =>
        {
            Log.Info("ParseDllssembly: " + asset.Name);
            CodeLoader.LoadCodeAssembly(asset.Bytes);
        },
        LoadContentCatalogAsync);

    /// <summary>The loop shared by the metadata and the code stages: every reference is tried, the count decides.</summary>
    private async Task LoadCodeImages(string stage, LaunchState state, string tip, ContentReference[]? references, string perReference, Action<TextAsset> load, Action next)
    {
        Log.Info(stage + " Begin");
        LaunchState = state;
        UILaunch.Tips.Value = tip;
        references ??= [];
        var count = 0;
        for (var index = 0; index < references.Length; index++)
        {
            Log.Info($"{perReference} Begin: {count}/{references.Length}");
            var operation = ContentSystem.Current.LoadAllTextAssetsAsync(KeyOf(references[index]), load);
            await operation;
            if (operation.Status == OperationStatus.Succeeded)
            {
                count++;
            }

            Log.Info($"{perReference} End: {count}/{references.Length}");
        }

        var succeeded = count == references.Length;
        if (succeeded)
        {
            Log.Info($"{stage} Succeeded, {count}/{references.Length}");
        }
        else
        {
            Log.Error($"{stage} Failure, {count}/{references.Length}");
            ShowRetry(RetryMessage(state));
        }

        Log.Info(stage + " End");
        if (succeeded)
        {
            next();
        }
    }

    private async Task LoadContentCatalogAsyncTask()
    {
        Log.Info("LoadContentCatalogAsync Begin");
        LaunchState = LaunchState.LoadContentCatalogAsync;
        UILaunch.Tips.Value = "加载游戏3/3";
        ContentSystem.Current.ClearResourceLocators();
        var operation = ContentSystem.Current.LoadContentCatalogAsync(GameSetting.Setting.RemoteCatalogPathUrl);
        await operation;
        var succeeded = operation.Status == OperationStatus.Succeeded;
        if (succeeded)
        {
            Log.Info("LoadContentCatalogAsync Succeeded");
        }
        else
        {
            Log.Error("LoadContentCatalogAsync Error: " + operation.OperationException?.Message);
            ShowRetry(RetryMessage(LaunchState.LoadContentCatalogAsync));
        }

        operation.Release();
        Log.Info("LoadContentCatalogAsync End");
        if (succeeded)
        {
            StartGameMain();
        }
    }

    private async Task LoadGameMain()
    {
        Log.Info("StartGameMain Begin");
        LaunchState = LaunchState.EnterGame;
        UILaunch.Tips.Value = "进入游戏";
        var operation = ContentSystem.Current.LoadSceneAsync(KeyOf(m_GameSceneAReference), LoadSceneMode.Single, activateOnLoad: true);
        await operation;
        if (operation.Status == OperationStatus.Succeeded)
        {
            Log.Info("StartGameMain Succeeded");
        }
        else
        {
            Log.Error("StartGameMain Error: " + operation.OperationException?.Message);
            ShowRetry(RetryMessage(LaunchState.EnterGame));
        }

        Log.Info("StartGameMain End");
    }

    /// <summary>The content system names keys and labels alike.</summary>
    private static string KeyOf(ContentReference reference) => reference.Key ?? reference.Label ?? string.Empty;

    private string DownloadProgressText(float fraction, long size) => "下载更新资源" + PercentFormat(fraction) + "(" + DownloadFormat(size) + ")";

    /// <summary>Starts a stage body on the main thread; an error it did not expect shows the stage's retry dialog instead of ending it silently.</summary>
    private void RunStage(LaunchState stage, Func<Task> body) => _ = Guard(stage, body);

    private async Task Guard(LaunchState stage, Func<Task> body)
    {
        try
        {
            await body();
        }
        catch (Exception exception)
        {
            ReportUnexpected(stage, exception);
        }
    }
}
