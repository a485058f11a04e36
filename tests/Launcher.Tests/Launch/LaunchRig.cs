using System.Collections.Concurrent;
using Engine;
using Engine.Scenes;
using Platform.CrashReporting;
using Platform.Host;
using Platform.Settings;
using Shell.Tools.Serve;
using TestSupport;
using LaunchComponent = Launcher.Launch.Launch;

namespace Launcher.Tests.Launch;

/// <summary>
/// The shipped launch scene over the development CDN on loopback: a packaged folder the test writes, a content tree
/// the test fills (or fails through the server's faults), and its crash-report sink. Frames run until what the test
/// waits for happens.
/// </summary>
internal sealed class LaunchRig : IAsyncDisposable
{
    public const string ApplicationId = "0a1b2c3d4e";

    private readonly string m_SceneJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Launch.json"));

    private readonly EngineContext m_Engine;

    private LaunchRig(EngineContext engine, string folder, DevCdnServer server, ConcurrentQueue<string> requests)
    {
        m_Engine = engine;
        Folder = folder;
        Cdn = server;
        Requests = requests;
    }

    public DevCdnServer Cdn { get; }

    /// <summary>Packaged resources at the top; the served tree in "cdn", crash reports in "reports".</summary>
    public string Folder { get; }

    private string CdnFolder => Path.Combine(Folder, "cdn");

    public MemoryLogSink Log { get; } = new();

    /// <summary>Request lines of the server: "GET /path -> 200 ...".</summary>
    public ConcurrentQueue<string> Requests { get; }

    /// <summary>Stored crash-report envelopes, oldest first.</summary>
    public IReadOnlyList<string> CrashReports => [.. Cdn.CrashReports!.Reports.Select(r => File.ReadAllText(Path.Combine(Folder, "reports", r.File)))];

    public LaunchComponent Launch { get; private set; } = null!;

    public Launcher.Launch.UILaunch Panel => Launch.UILaunch;

    /// <summary>Starts the server for the test's engine, which the rig gives back when disposed.</summary>
    public static async Task<LaunchRig> StartAsync(EngineContext engine)
    {
        var folder = Directory.CreateTempSubdirectory("launch-tests-").FullName;
        var requests = new ConcurrentQueue<string>();
        var server = new DevCdnServer(new DevCdnServerOptions
        {
            RootFolder = Directory.CreateDirectory(Path.Combine(folder, "cdn")).FullName,
            ReportsFolder = Path.Combine(folder, "reports"),
            RequestLog = requests.Enqueue,
        });
        await server.StartAsync();
        var rig = new LaunchRig(engine, folder, server, requests);
        Engine.Log.SetSinks(rig.Log);
        Application.PackagedResourcesPath = folder;
        PackagedArt.CopyInto(folder);

        Application.DataFolder = Path.Combine(folder, "data");
        CrashReporter.Settings = new CrashReportSettings(server.BaseUrl + "/1", ApplicationId);
        return rig;
    }

    /// <summary>A settings record like the shipped one, pointing at this rig's server.</summary>
    public Setting Setting(int appVersionCode = 1, string resVersionLabel = "0")
    {
        var setting = Platform.Settings.Setting.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "gamesetting.json")));
        setting.cdnUrl = Cdn.BaseUrl;
        setting.appVersionCode = appVersionCode;
        setting.resVersionLabel = resVersionLabel;
        setting.popUpdateAssetsTips = false;
        return setting;
    }

    public void WritePackaged(Setting setting) => WritePackaged(Platform.Settings.Setting.ToJson(setting));

    public void WritePackaged(string text) => File.WriteAllText(Path.Combine(Folder, "gamesetting.json"), text);

    /// <summary>Puts a file in the served tree; any other status than 200 is answered by the server's fault instead.</summary>
    public void Serve(string path, string body, int status = 200)
    {
        var file = Path.Combine(CdnFolder, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, body);
        Cdn.Faults.Set(status == 200 ? [] : [new Fault { Path = path, Status = status }]);
    }

    public void Fail(Fault fault) => Cdn.Faults.Set([fault]);

    public void Serve(string path, Setting setting) => Serve(path, Platform.Settings.Setting.ToJson(setting));

    /// <summary>Installs the host (none when <paramref name="channel"/> is null), loads the launch scene and runs its first frame.</summary>
    public void Boot(string? channel, Task? packagedFolderReady = null) =>
        Boot(channel == null ? null : DevelopmentHost.FromJson($$"""{ "channel": "{{channel}}" }"""), packagedFolderReady);

    /// <summary>
    /// Installs <paramref name="host"/>, loads the launch scene and runs its first frame; <paramref name="packagedFolderReady"/>
    /// is handed to the launcher before that frame, as the shell hands it the start of its development server.
    /// </summary>
    public void Boot(IHostActivity? host, Task? packagedFolderReady = null)
    {
        HostActivity.Install(host);
        SceneManager.LoadScene(SceneDocument.Parse(m_SceneJson, "Launch.json")!);
        Launch = SceneManager.FindFirst<LaunchComponent>()!;
        Launch.PackagedFolderReady = packagedFolderReady ?? Task.CompletedTask;
        EngineLoop.Step(1f / 60);
    }

    public bool RunUntil(Func<bool> condition) => EngineFrames.RunUntilRealtime(condition, TimeSpan.FromSeconds(10));

    /// <summary>Runs until a line that starts with <paramref name="prefix"/> is logged.</summary>
    public bool RunUntilLogged(string prefix) => RunUntil(() => Log.Lines.Any(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)));

    public IReadOnlyList<string> Messages => [.. Log.Lines.Select(l => l.Message)];

    public async ValueTask DisposeAsync()
    {
        m_Engine.Dispose();
        await Cdn.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
