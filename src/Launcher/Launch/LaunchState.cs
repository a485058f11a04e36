namespace Launcher.Launch;

/// <summary>The launcher's current stage; a retry runs the stage it names again.</summary>
public enum LaunchState
{
    InitSetting = 0,
    UpdateApp = 1,
    DownloadApp = 2,
    InitContents = 3,
    GetDownloadSizeAsync = 4,
    DownloadDependenciesAsync = 5,
    InitGameEngine = 6,
    InitGameplay = 7,
    LoadContentCatalogAsync = 8,
    EnterGame = 9,
}
