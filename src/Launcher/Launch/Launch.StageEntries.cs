using Engine;

namespace Launcher.Launch;

// Entry operations of the content stages: each enters its stage, shows its tip and logs its beginning. The stage
// bodies built on the content system take their place.
public sealed partial class Launch
{
    public void InitializeContents() => EnterStage(LaunchState.InitContents, "InitializeContents Begin", "初始化资源");

    public void GetDownloadSizeAsync() => EnterStage(LaunchState.GetDownloadSizeAsync, "GetDownloadSizeAsync Begin", "检查更新");

    public void InitializeAOTAssembly() => EnterStage(LaunchState.InitGameEngine, "InitializeAOTAssembly Begin", "加载游戏1/3");

    public void InitializeDllAssembly() => EnterStage(LaunchState.InitGameplay, "InitializeDllAssembly Begin", "加载游戏2/3");

    public void LoadContentCatalogAsync() => EnterStage(LaunchState.LoadContentCatalogAsync, "LoadContentCatalogAsync Begin", "加载游戏3/3");

    public void StartGameMain() => EnterStage(LaunchState.EnterGame, "StartGameMain Begin", "进入游戏");

    private void EnterStage(LaunchState stage, string beginLine, string tip)
    {
        Log.Info(beginLine);
        LaunchState = stage;
        m_UILaunch.Tips.Value = tip;
    }
}
