using System.Collections.Concurrent;
using Engine;
using Engine.Scenes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Host;
using Platform.Settings;
using Shell.Tools.Serve;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// The shipped launch scene on the real development server with its notice service and application package:
/// packaged and remote settings on disk, a development host with a channel, faults, and every request answered.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    public const string Channel = "store01";

    /// <summary>Serves the package like a server that knows no ranges: always 200 with the whole file.</summary>
    public const string RangeIgnoringPath = "/app/whole";

    /// <summary>Serves the package with ranges too, but holds each GET, unanswered, until <see cref="ReleaseHeldGets"/>.</summary>
    public const string HeldPath = "/app/held";

    /// <summary>Serves the package with ranges but neither ETag nor Last-Modified, so nothing tells one package from another.</summary>
    public const string UnvalidatedPath = "/app/unvalidated";

    private readonly TaskCompletionSource m_HeldGets = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string m_Folder = Directory.CreateTempSubdirectory("launch-").FullName;
    private readonly ConcurrentQueue<string> m_Requests = new();
    private readonly EngineContext m_Engine;

    private UpdateRig(EngineContext engine)
    {
        m_Engine = engine;
        Log.Enabled = true;
        Log.FilterLevel = LogType.Exception;
        Log.SetSinks(Lines);
        Application.DataFolder = DataFolder;
        Application.PackagedResourcesPath = PackagedFolder;
        Application.ReachabilityOverride = Reachability.ReachableViaLocalAreaNetwork;
        PackagedArt.CopyInto(PackagedFolder);
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(CdnFolder);
    }

    public MemoryLogSink Lines { get; } = new();

    public DevCdnServer Server { get; private set; } = null!;

    public DevelopmentHost Host { get; private set; } = null!;

    public string DataFolder => Path.Combine(m_Folder, "data");

    public string PackagedFolder => Path.Combine(m_Folder, "packaged");

    public string CdnFolder => Path.Combine(m_Folder, "cdn");

    public string NoticeFile => Path.Combine(m_Folder, "notice.json");

    public string PackageFile => Path.Combine(m_Folder, "Demo.apk");

    public string PackageUrl => Server.BaseUrl + AppPackageRoute.DefaultPath;

    /// <summary>Request lines as the server logged them ("GET /path?query [range] -> status ...").</summary>
    public IReadOnlyList<string> Requests => [.. m_Requests];

    public Launcher.Launch.Launch Launch { get; private set; } = null!;

    /// <summary>
    /// Starts the server for the test's engine, which the rig gives back when disposed; <paramref name="configure"/>
    /// runs first, with the folders made, to add content or routes.
    /// </summary>
    public static async Task<UpdateRig> StartAsync(EngineContext engine, string? channel = Channel, Action<UpdateRig, DevCdnServerOptions>? configure = null)
    {
        var rig = new UpdateRig(engine);
        var options = new DevCdnServerOptions { RootFolder = rig.CdnFolder, RequestLog = rig.m_Requests.Enqueue };
        options.Routes.Add(new NoticeService(rig.NoticeFile).Map);
        options.Routes.Add(new AppPackageRoute(rig.PackageFile).Map);
        options.Routes.Add(endpoints => endpoints.MapMethods(
            RangeIgnoringPath, [HttpMethods.Get, HttpMethods.Head], () => Results.File(rig.PackageFile, "application/octet-stream", lastModified: File.GetLastWriteTimeUtc(rig.PackageFile))));
        options.Routes.Add(endpoints => endpoints.MapGet(RangeIgnoringPath + ".sha256", () => AppPackageRoute.HashFileText(rig.PackageFile)));
        options.Routes.Add(endpoints => endpoints.MapMethods(HeldPath, [HttpMethods.Get, HttpMethods.Head], async (HttpContext context) =>
        {
            if (HttpMethods.IsGet(context.Request.Method))
            {
                await rig.m_HeldGets.Task.WaitAsync(context.RequestAborted);
            }

            return Results.File(rig.PackageFile, "application/octet-stream", lastModified: File.GetLastWriteTimeUtc(rig.PackageFile), enableRangeProcessing: true);
        }));
        options.Routes.Add(endpoints => endpoints.MapGet(HeldPath + ".sha256", () => AppPackageRoute.HashFileText(rig.PackageFile)));
        options.Routes.Add(endpoints => endpoints.MapMethods(
            UnvalidatedPath, [HttpMethods.Get, HttpMethods.Head], () => Results.Bytes(File.ReadAllBytes(rig.PackageFile), "application/octet-stream", enableRangeProcessing: true)));
        options.Routes.Add(endpoints => endpoints.MapGet(UnvalidatedPath + ".sha256", () => AppPackageRoute.HashFileText(rig.PackageFile)));
        configure?.Invoke(rig, options);
        rig.Server = new DevCdnServer(options);
        await rig.Server.StartAsync();
        rig.Host = DevelopmentHost.FromJson(channel == null ? "{}" : $$"""{"channel":"{{channel}}"}""");
        HostActivity.Install(rig.Host);
        return rig;
    }

    /// <summary>Settings of the demo on this server; <paramref name="change"/> adjusts the remote copy.</summary>
    public Setting Settings(int appVersionCode = 12, Action<Setting>? change = null)
    {
        var setting = new Setting
        {
            gameName = "Demo",
            appName = "demo",
            appLabel = "cn",
            appType = "mobile",
            platform = "Android",
            appVersionCode = appVersionCode,
            appVersionLabel = "1.2",
            resVersionLabel = "7",
            cdnUrl = Server.BaseUrl,
            uploadAddressUrl = Server.BaseUrl,
            appUpdateType = AppUpdateType.DownloadAndInstallApk,
            appUpdateUrl = PackageUrl,
            logType = GameLogType.Log,
        };
        change?.Invoke(setting);
        return setting;
    }

    /// <summary>Writes the packaged record and the channel's remote record where the settings stage looks for them.</summary>
    /// <summary>The packaged settings and the channel's remote settings on the CDN, the latter after a UTF-8 byte-order mark if asked.</summary>
    public void WriteSettings(Setting packaged, Setting remote, bool byteOrderMark = false)
    {
        File.WriteAllText(Path.Combine(PackagedFolder, Setting.FileNameWithExt), Setting.ToJson(packaged));
        var remoteUrl = packaged.GetRemoteSettingPathUrlWithChannel(Host.Profile.Channel);
        var relative = remoteUrl[(Server.BaseUrl.Length + 1)..];
        var path = Path.Combine(CdnFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Setting.ToJson(remote), new System.Text.UTF8Encoding(byteOrderMark));
    }

    /// <summary>
    /// Opens the launch panel and runs its first frame, which hides the dialogs and starts the launcher;
    /// <paramref name="author"/> changes the scene's launcher before that frame, as another scene would have it.
    /// </summary>
    public Launcher.Launch.Launch Open(Action<Launcher.Launch.Launch>? author = null)
    {
        var document = SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Launch.json")), "Launch.json")!;
        SceneManager.LoadScene(document);
        Launch = SceneManager.FindFirst<Launcher.Launch.Launch>()!;
        author?.Invoke(Launch);
        EngineLoop.Step(1f / 60);
        return Launch;
    }

    /// <summary>Steps frames (letting the server's threads run) until the condition holds; false after 10 s.</summary>
    public bool RunUntil(Func<bool> condition) => EngineFrames.RunUntilRealtime(condition, TimeSpan.FromSeconds(10));

    public bool Logged(string line) => Lines.Lines.Any(l => l.Message == line);

    /// <summary>Answers the GETs of <see cref="HeldPath"/> waiting now and every later one.</summary>
    public void ReleaseHeldGets() => m_HeldGets.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        m_Engine.Dispose();
        ReleaseHeldGets();
        await Server.StopAsync();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
            // A request being torn down may still hold a file for a moment; the temp folder is left behind then.
        }
    }
}
