using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using GameSDKs;
using Launcher.Settings;
using Platform.Http;

namespace Launcher.Launch;

// The launch spine: start-up, the settings stage, the retry dialog's dispatch, the panel's number formats and the
// guard that turns an error a stage did not expect into that stage's retry dialog.
public sealed partial class Launch : Component
{
    private const float BytesToKilobytes = 1f / 1024;
    private const float BytesToMegabytes = 1f / 1048576;

    private static readonly Dictionary<LaunchState, string> s_RetryMessages = new()
    {
        [LaunchState.InitSetting] = "初始化版本失败，请检查网络",
        [LaunchState.InitContents] = "初始化资源失败，请检查网络",
        [LaunchState.GetDownloadSizeAsync] = "检查更新失败，请检查网络",
        [LaunchState.DownloadDependenciesAsync] = "下载更新资源失败，请检查网络",
        [LaunchState.InitGameEngine] = "加载游戏1/3失败，请检查网络",
        [LaunchState.InitGameplay] = "加载游戏2/3失败，请检查网络",
        [LaunchState.LoadContentCatalogAsync] = "加载游戏3/3失败，请检查网络",
        [LaunchState.EnterGame] = "进入游戏失败，请检查网络",
    };

    /// <summary>Limits of every request the launcher makes, its content system's included: no stage waits for ever on a silent server.</summary>
    internal static HttpTimeouts RequestTimeouts { get; set; } = HttpTimeouts.Default;

    [SerializeField] private UILaunch m_UILaunch = null!;
    [SerializeField] private ContentReference m_HotFixAssetReference = default;
    [SerializeField] private ContentReference[] m_AOTMetaAssemblyReferences = [];
    [SerializeField] private ContentReference[] m_HotFixDllAssemblyReferences = [];
    [SerializeField] private ContentReference m_GameSceneAReference = default;

    public UILaunch UILaunch => m_UILaunch;

    public LaunchState LaunchState { get; set; } = LaunchState.InitSetting;

    public GameSDK GameSDK { get; set; } = null!;

    /// <summary>The retry dialog's text for a failed stage; empty for the update stages, whose dialog reports instead.</summary>
    public static string RetryMessage(LaunchState stage) => s_RetryMessages.GetValueOrDefault(stage, string.Empty);

    /// <summary>A fraction 0..1 as a percentage with two decimals: 0.5 gives "50.00%".</summary>
    public static string PercentFormat(float percent) => (percent * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";

    /// <summary>A byte count as KB below 1 MiB and MB from there, at most two decimals: 1536 gives "1.5KB", 0 gives "KB".</summary>
    public static string DownloadFormat(long size)
    {
        var (value, unit) = size < 1048576 ? (size * BytesToKilobytes, "KB") : (size * BytesToMegabytes, "MB");
        return value.ToString("#.##", CultureInfo.InvariantCulture) + unit;
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>A launcher closed mid-download (the application quits) ends its package requests; the partial file stays.</summary>
    protected override void OnDestroy() => StopDownload();

    private IEnumerator StartUp()
    {
        Screen.NeverSleep = true;
        GameSDK = GameSDK.Instance;

        m_UILaunch.UIRetry.OnRetry = OnRetry;
        var updateApp = m_UILaunch.UIUpdateApp;
        updateApp.OnDownloadApp = DownloadApp;
        updateApp.OnDownloadAppCancel = DownloadAppCancel;
        updateApp.OnInstallApp = InstallApp;
        updateApp.OnCloseUpdateApp = CloseUpdateApp;
        updateApp.OnOpenAppURL = OpenAppURL;

        m_UILaunch.UIRetry.SceneObject.SetActive(false);
        updateApp.SceneObject.SetActive(false);
        m_UILaunch.UIUpdateAssets.SceneObject.SetActive(false);

        yield return RunSettingStage();
    }

    public IEnumerator InitializeGameSetting()
    {
        Log.Info("InitializeGameSetting Begin");
        LaunchState = LaunchState.InitSetting;
        m_UILaunch.Slider.Value = 0;
        m_UILaunch.Tips.Value = "初始化版本";

        if (!TryReadSetting(SettingOverrides.Apply(Application.LoadText(Setting.FileName)), "packaged", out var packaged))
        {
            yield break;
        }

        m_UILaunch.Version.Value = packaged.VersionLabel;
        var channel = GameSDK.GetChannel();

        // The channel comes from the host: escaped so that it can only ever name a file in the settings folder.
        var url = packaged.GetRemoteSettingPathUrlWithChannel(channel == null ? null : Uri.EscapeDataString(channel));
        Log.Info("InitializeGameSetting URL: " + url);

        using var request = WebRequest.Get(url);
        request.Timeouts = RequestTimeouts;
        yield return request.Send();
        Log.Info("InitializeGameSetting Complete");

        if (!request.Succeeded)
        {
            FailSettingStage(request.Error);
            yield break;
        }

        Log.Info("InitializeGameSetting Success");
        if (!TryReadSetting(request.Text, "remote", out var remote))
        {
            yield break;
        }

        GameSetting.Set(remote);
        GameSDK.InitCrashdesk(remote.appType + "_" + channel, remote.VersionLabel);
        if (packaged.appVersionCode != remote.appVersionCode)
        {
            UpdateApp();
            yield break;
        }

        m_UILaunch.Version.Value = remote.VersionLabel;
        InitializeContents();
        if (GameSetting.Setting.popUpdateAssetsTips)
        {
            StartRoutine(RequestNotice());
        }
    }

    /// <summary>An error of the host or the disk inside the settings stage gets its retry dialog instead of a panel stuck on its first tip.</summary>
    private IEnumerator RunSettingStage() => Guarded(InitializeGameSetting(), exception => ReportUnexpected(LaunchState.InitSetting, exception));

    /// <summary>Hides the retry dialog and runs the failed stage again from its beginning.</summary>
    public void OnRetry()
    {
        m_UILaunch.UIRetry.SceneObject.SetActive(false);
        switch (LaunchState)
        {
            case LaunchState.InitSetting:
                StartRoutine(RunSettingStage());
                break;
            case LaunchState.UpdateApp:
                UpdateApp();
                break;
            case LaunchState.DownloadApp:
                DownloadApp();
                break;
            case LaunchState.InitContents:
                InitializeContents();
                break;
            case LaunchState.GetDownloadSizeAsync:
            case LaunchState.DownloadDependenciesAsync:
                GetDownloadSizeAsync();
                break;
            case LaunchState.InitGameEngine:
                InitializeAOTAssembly();
                break;
            case LaunchState.InitGameplay:
                InitializeDllAssembly();
                break;
            case LaunchState.LoadContentCatalogAsync:
                LoadContentCatalogAsync();
                break;
            case LaunchState.EnterGame:
                StartGameMain();
                break;
        }
    }

    /// <summary>Shows the retry dialog with a failed stage's message; the stage stays the current one.</summary>
    public void ShowRetry(string message)
    {
        m_UILaunch.UIRetry.SceneObject.SetActive(true);
        m_UILaunch.UIRetry.Tips.Value = message;
    }

    /// <summary>A settings document that is missing or does not parse is reported like a failed fetch, so the user can retry.</summary>
    private bool TryReadSetting(string? json, string source, out Setting setting)
    {
        setting = null!;
        if (json == null)
        {
            FailSettingStage($"the {source} {Setting.FileNameWithExt} is missing");
            return false;
        }

        try
        {
            setting = Setting.FromJson(json);
            return true;
        }
        catch (JsonException exception)
        {
            FailSettingStage($"the {source} {Setting.FileNameWithExt} does not parse: {exception.Message}");
            return false;
        }
    }

    private void FailSettingStage(string? cause)
    {
        Log.Info("InitializeGameSetting Error: " + cause);
        ShowRetry(RetryMessage(LaunchState.InitSetting));
    }

    /// <summary>The frame-routine form of <see cref="Guard"/>: an error thrown by a step of <paramref name="body"/> ends it through <paramref name="report"/>.</summary>
    private static IEnumerator Guarded(IEnumerator body, Action<Exception> report)
    {
        while (true)
        {
            try
            {
                if (!body.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception exception)
            {
                report(exception);
                yield break;
            }

            yield return body.Current;
        }
    }

    private void ReportUnexpected(LaunchState stage, Exception exception)
    {
        if (IsDestroyed)
        {
            return;
        }

        Log.Error($"{StageLogName(stage)} Error: {exception}");
        LaunchState = stage;
        ShowRetry(RetryMessage(stage));
    }

    private static string StageLogName(LaunchState stage) => stage switch
    {
        LaunchState.InitSetting => "InitializeGameSetting",
        LaunchState.InitContents => "InitializeContents",
        LaunchState.GetDownloadSizeAsync => "GetDownloadSizeAsync",
        LaunchState.DownloadDependenciesAsync => "DownloadDependenciesAsync",
        LaunchState.InitGameEngine => "InitializeAOTAssembly",
        LaunchState.InitGameplay => "InitializeDllAssembly",
        LaunchState.LoadContentCatalogAsync => "LoadContentCatalogAsync",
        LaunchState.EnterGame => "StartGameMain",
        _ => stage.ToString(),
    };
}
