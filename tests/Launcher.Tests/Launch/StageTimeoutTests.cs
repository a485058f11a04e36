using Engine;
using Engine.Scenes;
using Launcher.Launch;
using Shell.Tools.Serve;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// No stage waits for ever: against the development server's silent answers, trickled headers and stalled bodies,
/// each network stage shows its failure once its request limit has run out on the test's clock, and the retry after
/// the server has recovered goes on to the game scene.
/// </summary>
[EngineThread]
public sealed class StageTimeoutTests : IAsyncLifetime
{
    private const string RemotePath = "demo/cn/mobile/Android/12";
    private static readonly byte[] s_Package = [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7))];

    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly ManualClock m_Clock = new();
    private UpdateRig m_Rig = null!;
    private TestContent m_Content = null!;

    private static readonly TimeSpan s_Headers = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan s_Idle = TimeSpan.FromSeconds(5);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    /// <summary>Packaged settings of version <paramref name="appVersionCode"/> that set the three request limits.</summary>
    private Platform.Settings.Setting PackagedWithLimits(int appVersionCode = 12) => m_Rig.Settings(appVersionCode, packaged =>
    {
        packaged.connectTimeoutSeconds = 3;
        packaged.headersTimeoutSeconds = (int)s_Headers.TotalSeconds;
        packaged.idleTimeoutSeconds = (int)s_Idle.TotalSeconds;
    });

    private UILaunch Panel => m_Rig.Launch.UILaunch;

    private bool RetryShown => Panel.UIRetry.SceneObject.ActiveSelf;

    private string CatalogFiles => $"/{RemotePath}/catalog_12.*";

    private async Task StartAsync()
    {
        m_Rig = await UpdateRig.StartAsync(m_Engine, configure: (rig, _) => m_Content = TestContent.Build(rig, RemotePath, 12));
        File.WriteAllBytes(m_Rig.PackageFile, s_Package);
    }

    /// <summary>
    /// The fault of a kind. A stall sends the headers and then nothing (<paramref name="stallAfter"/> bytes at most),
    /// so once the server has stalled, the request's one pending read is the one whose limit runs out.
    /// </summary>
    private static Fault FaultOf(string kind, string path, long stallAfter = 0) => kind switch
    {
        "silent" => new Fault { Path = path, DelayMs = int.MaxValue },
        "slowheaders" => new Fault { Path = path, HeaderByteDelayMs = 50 },
        _ => new Fault { Path = path, StallAfter = stallAfter },
    };

    private static TimeSpan LimitOf(string kind) => kind == "stall" ? s_Idle : s_Headers;

    /// <summary>
    /// Runs frames until the faulted request waits on its limit (the server has applied the fault to it, and the request
    /// has received what it will get), then lets the limit pass on the request's clock.
    /// </summary>
    private void RunOutTheLimit(string kind, int faultsTaken, Func<bool> received, Func<bool> failureShown)
    {
        var limit = LimitOf(kind);
        Assert.True(m_Rig.RunUntil(() => m_Rig.Server.Faults.Taken == faultsTaken && received() && m_Clock.IsWaiting(limit)));
        m_Clock.Advance(limit - TimeSpan.FromMilliseconds(1));
        EngineFrames.RunFrames(3);
        Assert.False(failureShown());
        m_Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(m_Rig.RunUntil(failureShown), string.Join("\n", m_Rig.Lines.Lines.Select(l => l.Message)));
    }

    /// <summary>A click is handled inside a frame, as the window delivers it, so the stages it starts resume on the main thread.</summary>
    private static void Click(Action handler) => Engine.MainThread.Post(handler);

    private bool InGameScene() => Type.GetType($"{m_Content.ComponentType}, {m_Content.AssemblyName}") is { } type
        && SceneManager.LoadedScenes.Any(scene => scene.Name == "Game" && scene.RootObjects.Any(root => root.GetComponent(type) != null));

    public static TheoryData<string, string> StagesAndStalls()
    {
        var data = new TheoryData<string, string>();
        foreach (var stage in new[] { "settings", "initialise", "download", "catalog" })
        {
            foreach (var kind in new[] { "silent", "slowheaders", "stall" })
            {
                data.Add(stage, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StagesAndStalls))]
    public async Task A_stalled_request_shows_the_stages_retry_dialog_once_its_limit_has_passed_and_the_retry_succeeds(string stage, string kind)
    {
        await StartAsync();
        m_Rig.WriteSettings(PackagedWithLimits(), m_Rig.Settings());
        var settingsPath = "/" + m_Rig.Settings().GetRemoteSettingPathUrlWithChannel(UpdateRig.Channel)[(m_Rig.Server.BaseUrl.Length + 1)..];
        var bundlePath = "/" + Path.GetRelativePath(m_Rig.CdnFolder, m_Content.BundleFileOf(TestContent.CodeKey)).Replace('\\', '/');
        string message;
        switch (stage)
        {
            case "settings":
                m_Rig.Server.Faults.Set([FaultOf(kind, settingsPath)]);
                message = "初始化版本失败，请检查网络";
                break;
            case "initialise":
                // Without a packaged catalog to fall back on, the remote one is needed.
                File.Delete(Path.Combine(m_Rig.PackagedFolder, "aa", "catalog.json"));
                m_Rig.Server.Faults.Set([FaultOf(kind, CatalogFiles)]);
                message = "初始化资源失败，请检查网络";
                break;
            case "download":
                m_Rig.Server.Faults.Set([FaultOf(kind, bundlePath, stallAfter: 40)]);
                message = "下载更新资源失败，请检查网络";
                break;
            default:
                message = "加载游戏3/3失败，请检查网络";
                break;
        }

        m_Rig.Open(launch => launch.RequestClock = m_Clock);
        if (stage == "catalog")
        {
            // The remote catalog is fetched at initialisation too; it must pass there.
            Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("InitializeContents End")));
            m_Rig.Server.Faults.Set([FaultOf(kind, CatalogFiles)]);
        }

        // The bundle's partial file shows what the download has received.
        var partial = Path.Combine(m_Rig.DataFolder, "ContentCache", "bundles", Path.GetFileName(bundlePath) + ".part");
        var bundleStall = stage == "download" && kind == "stall";
        RunOutTheLimit(kind, 1, () => !bundleStall || (File.Exists(partial) && new FileInfo(partial).Length == 40), () => RetryShown);

        Assert.Equal(message, Panel.UIRetry.Tips.Value);
        Assert.Contains(m_Rig.Lines.Lines, line => line.Message.Contains("timed out: ", StringComparison.Ordinal));
        if (bundleStall)
        {
            // What arrived before the stall stays for the resume.
            Assert.Equal(40, new FileInfo(partial).Length);
        }

        m_Rig.Server.Faults.Set([]);
        Click(Panel.UIRetry.OnConfirmButtonClick);
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", m_Rig.Requests.Concat(m_Rig.Lines.Lines.Select(l => l.Message))));
        Assert.True(InGameScene());
        if (bundleStall)
        {
            Assert.Contains(m_Rig.Requests, line => line.StartsWith($"GET {bundlePath} [bytes=40-] -> 206", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("HEAD", "silent")]
    [InlineData("HEAD", "slowheaders")]
    [InlineData("GET", "silent")]
    [InlineData("GET", "stall")]
    public async Task A_stalled_package_download_reports_the_failure_once_its_limit_has_passed_and_the_next_download_succeeds(string method, string kind)
    {
        await StartAsync();
        m_Rig.WriteSettings(PackagedWithLimits(11), m_Rig.Settings(12));
        m_Rig.Open(launch => launch.RequestClock = m_Clock);
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("UpdateApp End")));
        var fault = FaultOf(kind, AppPackageRoute.DefaultPath);

        // The HEAD goes first: for the GET, a fault without effect takes the first request.
        m_Rig.Server.Faults.Set(method == "HEAD" ? [fault] : [new Fault { Path = AppPackageRoute.DefaultPath, Times = 1 }, fault]);
        var dialog = Panel.UIUpdateApp;
        Click(dialog.OnButtonDownloadApkClick);

        RunOutTheLimit(kind, method == "HEAD" ? 1 : 2, () => true, () => dialog.ButtonDownloadApk.SceneObject.ActiveSelf);

        Assert.Equal("新版本下载失败，请检查网络", dialog.TextContent.Value);
        Assert.Contains(m_Rig.Lines.Lines, line => line.Message.Contains("timed out: ", StringComparison.Ordinal));
        Assert.DoesNotContain(m_Rig.Host.Calls, call => call.Method == "onInstallApk");

        m_Rig.Server.Faults.Set([]);
        Click(dialog.OnButtonDownloadApkClick);
        Assert.True(m_Rig.RunUntil(() => dialog.ButtonInstallApk.SceneObject.ActiveSelf));
        Assert.Equal("新版本下载成功，等待安装", dialog.TextContent.Value);
        Assert.Equal(s_Package, File.ReadAllBytes(Path.Combine(m_Rig.DataFolder, "12", "Demo_12.apk")));
    }
}
