/*
 * Runs the dialog that takes a player from an outdated application to a new one. InitAppUpdate
 * opens it, stores the update type and URL, and picks the message and buttons for that type.
 * Clicks adjust the buttons and then invoke the matching callback; the download itself happens
 * elsewhere and reports back through the OnDownloadApp... methods, which refresh the texts and
 * buttons. The stored type and URL also decide whether UpdateNetwork writes a network hint.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Platform.Settings;

namespace Launcher.Launch;

/// <summary>The application update dialog: status line, percentage, network hint and the five buttons.</summary>
public sealed class UIUpdateApp : Component
{
    internal const string NoNetworkHint = "（注：当前无网络）";
    internal const string MobileNetworkHint = "（注：当前非WiFi网络，建议切换为WiFi继续下载）";
    internal const string StorageMessage = "新版本下载失败，存储空间不足或不可写，请清理后重试";

    [SceneField] private Text m_Title = null!;
    [SceneField] private Text m_TextContent = null!;
    [SceneField] private Text m_TextPercent = null!;
    [SceneField] private Text m_TextNetwork = null!;
    [SceneField] private Button m_ButtonDownloadApk = null!;
    [SceneField] private Button m_ButtonDownloadApkCancel = null!;
    [SceneField] private Button m_ButtonInstallApk = null!;
    [SceneField] private Button m_ButtonOpenURL = null!;
    [SceneField] private Button m_ButtonCloseUpdate = null!;

    public Text Title => m_Title;

    public Text TextContent => m_TextContent;

    public Text TextPercent => m_TextPercent;

    public Text TextNetwork => m_TextNetwork;

    public Button ButtonDownloadApk => m_ButtonDownloadApk;

    public Button ButtonDownloadApkCancel => m_ButtonDownloadApkCancel;

    public Button ButtonInstallApk => m_ButtonInstallApk;

    public Button ButtonOpenURL => m_ButtonOpenURL;

    public Button ButtonCloseUpdate => m_ButtonCloseUpdate;

    /// <summary>
    /// The callbacks are read at click time, so they may be assigned or replaced after Awake; while
    /// one is null, its click invokes nothing.
    /// </summary>
    public Action? OnDownloadApp { get; set; }

    public Action? OnDownloadAppCancel { get; set; }

    public Action? OnInstallApp { get; set; }

    public Action? OnOpenAppURL { get; set; }

    public Action? OnCloseUpdateApp { get; set; }

    /// <summary>
    /// Read together with AppUpdateURL on each UpdateNetwork call, so changing either one outside
    /// InitAppUpdate also switches the hint on or off.
    /// </summary>
    public AppUpdateType AppUpdateType { get; set; }

    public string? AppUpdateURL { get; set; }

    protected override void Awake()
    {
        m_ButtonDownloadApk.OnClick.AddListener(OnButtonDownloadApkClick);
        m_ButtonDownloadApkCancel.OnClick.AddListener(OnButtonDownloadApkCancelClick);
        m_ButtonInstallApk.OnClick.AddListener(OnButtonInstallApkClick);
        m_ButtonOpenURL.OnClick.AddListener(OnButtonOpenURLClick);
        m_ButtonCloseUpdate.OnClick.AddListener(OnButtonCloseUpdateClick);
    }

    // After every other per-frame update, while the dialog is shown: this also covers the frames of a download, whose
    // progress comes from a routine earlier in the same frame.
    protected override void LateUpdate() => UpdateNetwork();

    public void InitAppUpdate(AppUpdateType type, string? url)
    {
        SceneObject.SetActive(true);
        // Both values must be stored before UpdateNetwork runs below, because it returns early on
        // the basis of them.
        AppUpdateType = type;
        AppUpdateURL = url;
        // In the frame the dialog opens, too: its own per-frame update starts only with the next frame when the
        // dialog had never been shown.
        UpdateNetwork();
        switch (type)
        {
            // No update route exists for this type, so closing is the sole choice offered.
            case AppUpdateType.None:
                Show(LaunchTexts.Of("update-wrong-version", "游戏版本不对，关闭游戏"), download: false, cancel: false, install: false, openUrl: false, close: true);
                break;
            case AppUpdateType.DownloadAndInstallApk:
                Show(LaunchTexts.Of("update-download", "点击下载最新版本"), download: true, cancel: false, install: false, openUrl: false, close: false);
                break;
            case AppUpdateType.OpenURL:
                Show(LaunchTexts.Of("update-open-url", "前往下载最新版本"), download: false, cancel: false, install: false, openUrl: true, close: false);
                break;
            // The SDK takes over from here: all five buttons are hidden, and a missing channel is
            // passed as an empty string.
            case AppUpdateType.BySDK:
                Show(LaunchTexts.Of("update-by-host", "下载最新版本"), download: false, cancel: false, install: false, openUrl: false, close: false);
                var sdk = GameSDKs.GameSDK.Instance;
                sdk.OnUpdateGame(sdk.GetChannel() ?? string.Empty);
                break;
        }
    }

    /// <summary>
    /// Changes the text alone; the click on the download button has already swapped it for the
    /// cancel button.
    /// </summary>
    public void OnDownloadAppBegin() => m_TextContent.Value = LaunchTexts.Of("update-downloading", "新版本下载中，请稍等");

    /// <summary>
    /// Expects a fraction, not a percentage, and the cast drops decimals without clamping: 0.5
    /// shows "50%", 0.756 shows "75%", and "100%" needs a full 1.
    /// </summary>
    public void OnDownloadAppProgress(float percent)
    {
        m_TextContent.Value = LaunchTexts.Of("update-downloading", "新版本下载中，请稍等");
        m_TextPercent.Value = string.Create(CultureInfo.InvariantCulture, $"{(int)(percent * 100)}%");
        UpdateNetwork();
    }

    public void OnDownloadAppComplete()
    {
        m_TextContent.Value = LaunchTexts.Of("update-downloaded", "新版本下载成功，等待安装");
        m_TextPercent.Value = "100%";
        // The install button appears before the callback starts the installation unprompted, so
        // the player can launch it again by hand.
        SetButtons(download: false, cancel: false, install: true);
        OnInstallApp?.Invoke();
    }

    public void OnDownloadAppError() => OnDownloadAppFailed(LaunchTexts.Of("update-failed", "新版本下载失败，请检查网络"));

    /// <summary>The package could not be written (no space, no permission, a read-only folder): the network is not to blame.</summary>
    public void OnDownloadAppStorageError() => OnDownloadAppFailed(StorageMessage);

    /// <summary>The settings name a package file outside the data folder: nothing is downloaded.</summary>
    public void OnDownloadAppInvalidPath() => OnDownloadAppFailed(LaunchTexts.Of("update-invalid-path", "新版本下载失败，安装包路径无效"));

    /// <summary>
    /// Buttons switch before the callback runs: if the download fails within that call,
    /// OnDownloadAppFailed brings the download button back, and the reverse order would overwrite
    /// that with the cancel button.
    /// </summary>
    public void OnButtonDownloadApkClick()
    {
        SetButtons(download: false, cancel: true, install: false);
        OnDownloadApp?.Invoke();
    }

    public void OnButtonDownloadApkCancelClick()
    {
        SetButtons(download: true, cancel: false, install: false);
        OnDownloadAppCancel?.Invoke();
    }

    public void OnButtonInstallApkClick() => OnInstallApp?.Invoke();

    public void OnButtonOpenURLClick() => OnOpenAppURL?.Invoke();

    public void OnButtonCloseUpdateClick() => OnCloseUpdateApp?.Invoke();

    /// <summary>
    /// Writes only for a package download with a non-empty URL. Any connection other than the two
    /// listed yields an empty text, which clears an earlier hint once Wi-Fi returns.
    /// </summary>
    public void UpdateNetwork()
    {
        if (string.IsNullOrEmpty(AppUpdateURL) || AppUpdateType != AppUpdateType.DownloadAndInstallApk)
        {
            return;
        }

        m_TextNetwork.Value = Application.Reachability switch
        {
            Reachability.NotReachable => LaunchTexts.Of("update-no-network", NoNetworkHint),
            Reachability.ReachableViaCarrierDataNetwork => LaunchTexts.Of("update-mobile-network", MobileNetworkHint),
            _ => string.Empty,
        };
    }

    /// <summary>
    /// Common end of the failure reports: they differ only in the message, and each offers the
    /// download button again for another attempt.
    /// </summary>
    private void OnDownloadAppFailed(string status)
    {
        m_TextContent.Value = status;
        SetButtons(download: true, cancel: false, install: false);
    }

    /// <summary>
    /// Sets the state of all five buttons, so nothing carries over from an earlier InitAppUpdate
    /// with another type.
    /// </summary>
    private void Show(string status, bool download, bool cancel, bool install, bool openUrl, bool close)
    {
        m_TextContent.Value = status;
        SetButtons(download, cancel, install);
        m_ButtonOpenURL.SceneObject.SetActive(openUrl);
        m_ButtonCloseUpdate.SceneObject.SetActive(close);
    }

    /// <summary>
    /// Covers just the three buttons that change as a download proceeds; the URL and close buttons
    /// keep what Show gave them.
    /// </summary>
    private void SetButtons(bool download, bool cancel, bool install)
    {
        m_ButtonDownloadApk.SceneObject.SetActive(download);
        m_ButtonDownloadApkCancel.SceneObject.SetActive(cancel);
        m_ButtonInstallApk.SceneObject.SetActive(install);
    }
}
