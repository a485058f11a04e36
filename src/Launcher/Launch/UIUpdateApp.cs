using Engine;
using Engine.UI;
using Launcher.Settings;

namespace Launcher.Launch;

/// <summary>The application update dialog: status line, percentage, network hint and the five buttons.</summary>
public sealed class UIUpdateApp : Component
{
    [SerializeField] private Text m_Title = null!;
    [SerializeField] private Text m_TextContent = null!;
    [SerializeField] private Text m_TextPercent = null!;
    [SerializeField] private Text m_TextNetwork = null!;
    [SerializeField] private Button m_ButtonDownloadApk = null!;
    [SerializeField] private Button m_ButtonDownloadApkCancel = null!;
    [SerializeField] private Button m_ButtonInstallApk = null!;
    [SerializeField] private Button m_ButtonOpenURL = null!;
    [SerializeField] private Button m_ButtonCloseUpdate = null!;

    public Text Title => m_Title;

    public Text TextContent => m_TextContent;

    public Text TextPercent => m_TextPercent;

    public Text TextNetwork => m_TextNetwork;

    public Button ButtonDownloadApk => m_ButtonDownloadApk;

    public Button ButtonDownloadApkCancel => m_ButtonDownloadApkCancel;

    public Button ButtonInstallApk => m_ButtonInstallApk;

    public Button ButtonOpenURL => m_ButtonOpenURL;

    public Button ButtonCloseUpdate => m_ButtonCloseUpdate;

    public Action? OnDownloadApp { get; set; }

    public Action? OnDownloadAppCancel { get; set; }

    public Action? OnInstallApp { get; set; }

    public Action? OnOpenAppURL { get; set; }

    public Action? OnCloseUpdateApp { get; set; }

    public AppUpdateType AppUpdateType { get; set; }

    public string? AppUpdateURL { get; set; }

    protected override void Awake()
    {
        m_ButtonDownloadApk.OnClick.AddListener(() => OnDownloadApp?.Invoke());
        m_ButtonDownloadApkCancel.OnClick.AddListener(() => OnDownloadAppCancel?.Invoke());
        m_ButtonInstallApk.OnClick.AddListener(() => OnInstallApp?.Invoke());
        m_ButtonOpenURL.OnClick.AddListener(() => OnOpenAppURL?.Invoke());
        m_ButtonCloseUpdate.OnClick.AddListener(() => OnCloseUpdateApp?.Invoke());
    }

    public void InitAppUpdate(AppUpdateType type, string? url)
    {
        SceneObject.SetActive(true);
        AppUpdateType = type;
        AppUpdateURL = url;
        var (status, download, openUrl, close) = type switch
        {
            AppUpdateType.None => ("游戏版本不对，关闭游戏", false, false, true),
            AppUpdateType.DownloadAndInstallApk => ("点击下载最新版本", true, false, false),
            AppUpdateType.OpenURL => ("前往下载最新版本", false, true, false),
            AppUpdateType.BySDK => ("下载最新版本", false, false, false),
            _ => ((string?)null, false, false, false),
        };
        if (status == null)
        {
            return;
        }

        m_TextContent.Value = status;
        m_ButtonDownloadApk.SceneObject.SetActive(download);
        m_ButtonDownloadApkCancel.SceneObject.SetActive(false);
        m_ButtonInstallApk.SceneObject.SetActive(false);
        m_ButtonOpenURL.SceneObject.SetActive(openUrl);
        m_ButtonCloseUpdate.SceneObject.SetActive(close);
    }
}
