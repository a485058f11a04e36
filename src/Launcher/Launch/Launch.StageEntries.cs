using System.Collections;
using Engine;
using Launcher.Settings;

namespace Launcher.Launch;

// Entry operations of the application update, content and notice stages: each enters its stage, shows its tip and
// logs its beginning. The stage bodies built on the content system and the update download take their place.
public sealed partial class Launch
{
    public void UpdateApp()
    {
        Log.Info("UpdateApp Begin");
        LaunchState = LaunchState.UpdateApp;
        m_UILaunch.Slider.Value = 0;
        m_UILaunch.Tips.Value = "新版本更新";
        m_UILaunch.UIUpdateApp.InitAppUpdate(GameSetting.Setting.appUpdateType, GameSetting.Setting.appUpdateUrl);
        Log.Info("UpdateApp End");
    }

    public void DownloadApp() => EnterStage(LaunchState.DownloadApp, "Download App Begin", "下载新版本0%");

    public void DownloadAppCancel() => Log.Info("Download App Cancel");

    public void InstallApp() => Log.Info("InstallApp");

    public void CloseUpdateApp() => Log.Info("CloseUpdateApp");

    public void OpenAppURL() => Application.OpenUrl(GameSetting.Setting.appUpdateUrl ?? string.Empty);

    public void InitializeContents() => EnterStage(LaunchState.InitContents, "InitializeContents Begin", "初始化资源");

    public void GetDownloadSizeAsync() => EnterStage(LaunchState.GetDownloadSizeAsync, "GetDownloadSizeAsync Begin", "检查更新");

    public void InitializeAOTAssembly() => EnterStage(LaunchState.InitGameEngine, "InitializeAOTAssembly Begin", "加载游戏1/3");

    public void InitializeDllAssembly() => EnterStage(LaunchState.InitGameplay, "InitializeDllAssembly Begin", "加载游戏2/3");

    public void LoadContentCatalogAsync() => EnterStage(LaunchState.LoadContentCatalogAsync, "LoadContentCatalogAsync Begin", "加载游戏3/3");

    public void StartGameMain() => EnterStage(LaunchState.EnterGame, "StartGameMain Begin", "进入游戏");

    public IEnumerator RequestNotice()
    {
        Log.Info("RequestNotice Begin");
        yield break;
    }

    private void EnterStage(LaunchState stage, string beginLine, string tip)
    {
        Log.Info(beginLine);
        LaunchState = stage;
        m_UILaunch.Tips.Value = tip;
    }
}
