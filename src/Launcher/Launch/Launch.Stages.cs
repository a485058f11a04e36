/*
 * Holds the launch as a table with one row per LaunchState, plus the public operations that start
 * a row. Enter or RunRoutine runs a row's body between Begin and Finish, and Finish follows the
 * row's Next or the outcome's GoTo, so a successful launch moves along without its caller. The
 * app-update operations other than UpdateApp and DownloadApp bypass the table and go straight to
 * m_AppUpdate.
 */
using System.Collections;
using System.Globalization;

namespace Launcher.Launch;

// The stage table, in the order of LaunchState, and the entry operations over it.
public sealed partial class Launch
{
    /// <summary>
    /// StageOf indexes this array by enum value, so a new or moved LaunchState needs its row at the
    /// same position. The table is shared by all launchers, which is why the bodies are static
    /// lambdas that receive the launcher.
    /// </summary>
    private static readonly LaunchStage[] s_Stages =
    [
        new(LaunchState.InitSetting, "InitializeGameSetting", "初始化版本", "初始化版本失败，请检查网络", LaunchState.InitContents)
        {
            Routine = static (launch, run) => launch.InitializeGameSettingBody(run), ResetsProgress = true, LogsEnd = false,
        },
        new(LaunchState.UpdateApp, "UpdateApp", "新版本更新", string.Empty, null)
        {
            Task = static launch => Task.FromResult(launch.m_AppUpdate.Offer()), ResetsProgress = true,
        },
        new(LaunchState.DownloadApp, "Download App", string.Format(CultureInfo.InvariantCulture, "下载新版本{0}%", 0), string.Empty, null)
        {
            Task = static launch => Task.FromResult(launch.m_AppUpdate.StartDownload()), ResetsProgress = true, LogsEnd = false,
        },
        new(LaunchState.InitContents, "InitializeContents", "初始化资源", "初始化资源失败，请检查网络", LaunchState.GetDownloadSizeAsync)
        {
            Task = static launch => launch.InitializeContentsTask(),
        },
        new(LaunchState.GetDownloadSizeAsync, "GetDownloadSizeAsync", "检查更新", "检查更新失败，请检查网络", LaunchState.InitGameEngine)
        {
            Task = static launch => launch.GetDownloadSizeAsyncTask(),
        },
        new(LaunchState.DownloadDependenciesAsync, "DownloadDependenciesAsync", null, "下载更新资源失败，请检查网络", LaunchState.InitGameEngine)
        {
            Routine = static (launch, run) => launch.DownloadDependenciesBody(run), LogsEnd = false, RetryFrom = LaunchState.GetDownloadSizeAsync,
        },
        new(LaunchState.InitGameEngine, "InitializeAOTAssembly", "加载游戏1/3", "加载游戏1/3失败，请检查网络", LaunchState.InitGameplay)
        {
            Task = static launch => launch.InitializeAOTAssemblyTask(),
        },
        new(LaunchState.InitGameplay, "InitializeDllAssembly", "加载游戏2/3", "加载游戏2/3失败，请检查网络", LaunchState.LoadContentCatalogAsync)
        {
            Task = static launch => launch.InitializeDllAssemblyTask(),
        },
        new(LaunchState.LoadContentCatalogAsync, "LoadContentCatalogAsync", "加载游戏3/3", "加载游戏3/3失败，请检查网络", LaunchState.EnterGame)
        {
            Task = static launch => launch.LoadContentCatalogAsyncTask(),
        },
        new(LaunchState.EnterGame, "StartGameMain", "进入游戏", "进入游戏失败，请检查网络", null)
        {
            Task = static launch => launch.LoadGameMain(),
        },
    ];

    /// <summary>Every stage in the order of <see cref="LaunchState"/>: a row per value.</summary>
    internal static IReadOnlyList<LaunchStage> Stages => s_Stages;

    /// <summary>The retry dialog's text for a failed stage; empty for the update stages, whose dialog reports instead.</summary>
    public static string RetryMessage(LaunchState stage) => StageOf(stage).RetryMessage;

    /// <summary>
    /// Nothing runs until the returned routine is driven; StartUp yields it as its last step, after
    /// the dialogs are wired and hidden.
    /// </summary>
    public IEnumerator InitializeGameSetting() => RunRoutine(StageOf(LaunchState.InitSetting));

    /// <summary>
    /// No row's Next leads here: the settings stage jumps to it when the packaged and remote
    /// appVersionCode differ.
    /// </summary>
    public void UpdateApp() => Enter(LaunchState.UpdateApp);

    public void DownloadApp() => Enter(LaunchState.DownloadApp);

    public IEnumerator DownloadApp(string url, string path) => m_AppUpdate.Download(url, path);

    public void DownloadAppCancel() => m_AppUpdate.Cancel();

    public void InstallApp() => m_AppUpdate.Install();

    public void OpenAppURL() => m_AppUpdate.OpenUrl();

    public void CloseUpdateApp() => m_AppUpdate.Close();

    public void InitializeContents() => Enter(LaunchState.InitContents);

    /// <summary>
    /// Also the restart point for a failed dependency download, through that row's RetryFrom, so
    /// the size is checked again first.
    /// </summary>
    public void GetDownloadSizeAsync() => Enter(LaunchState.GetDownloadSizeAsync);

    public IEnumerator DownloadDependenciesAsync(long size)
    {
        // Stored before the routine exists. Attempt throws here, in the caller and outside the
        // stage's error handling, if the settings stage has not produced one.
        Attempt.DownloadSize = size;
        return RunRoutine(StageOf(LaunchState.DownloadDependenciesAsync));
    }

    public void InitializeAOTAssembly() => Enter(LaunchState.InitGameEngine);

    public void InitializeDllAssembly() => Enter(LaunchState.InitGameplay);

    public void LoadContentCatalogAsync() => Enter(LaunchState.LoadContentCatalogAsync);

    /// <summary>
    /// The last row has no Next, so a plain success ends the chain here.
    /// </summary>
    public void StartGameMain() => Enter(LaunchState.EnterGame);

    /// <summary>
    /// InitContents is 3 and picks the fourth row; a value outside the enum throws
    /// IndexOutOfRangeException.
    /// </summary>
    private static LaunchStage StageOf(LaunchState state) => s_Stages[(int)state];
}
