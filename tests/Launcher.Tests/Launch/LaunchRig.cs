using System.Collections.Concurrent;
using Engine;
using Engine.Scenes;
using Launcher.Settings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.CrashReporting;
using Platform.Host;
using Platform.Tests.Http;
using LaunchComponent = Launcher.Launch.Launch;

namespace Launcher.Tests.Launch;

/// <summary>
/// The shipped launch scene over a content server on loopback: a packaged folder the test writes, files the test
/// serves (or fails), and the crash-report sink. Frames run until what the test waits for happens.
/// </summary>
internal sealed class LaunchRig : IAsyncDisposable
{
    public const string ApplicationId = "0a1b2c3d4e";

    private readonly ConcurrentDictionary<string, (int Status, string Body)> m_Files = new();
    private readonly string m_SceneJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Launch.json"));

    private LaunchRig(LoopbackWebServer server)
    {
        Cdn = server;
        Folder = Directory.CreateTempSubdirectory("launch-tests-").FullName;
    }

    public LoopbackWebServer Cdn { get; }

    public string Folder { get; }

    public MemoryLogSink Log { get; } = new();

    public ConcurrentQueue<string> CrashReports { get; } = new();

    public ConcurrentQueue<string> Requests { get; } = new();

    public LaunchComponent Launch { get; private set; } = null!;

    public Launcher.Launch.UILaunch Panel => Launch.UILaunch;

    public static async Task<LaunchRig> StartAsync()
    {
        EngineLoop.Reset();
        LaunchRig rig = null!;
        var server = await LoopbackWebServer.StartAsync(app =>
        {
            app.MapPost("/api/{project}/envelope/", async (HttpContext context) =>
            {
                using var reader = new StreamReader(context.Request.Body);
                rig.CrashReports.Enqueue(await reader.ReadToEndAsync());
                return Results.Ok();
            });
            app.MapGet("/{**path}", (string path) =>
            {
                rig.Requests.Enqueue("/" + path);
                return rig.m_Files.TryGetValue("/" + path, out var file)
                    ? Results.Text(file.Body, "application/json; charset=utf-8", statusCode: file.Status)
                    : Results.NotFound();
            });
        });
        rig = new LaunchRig(server);
        Engine.Log.SetSinks(rig.Log);
        Application.PackagedResourcesPath = rig.Folder;
        Application.PersistentDataPath = Path.Combine(rig.Folder, "data");
        CrashReporter.Settings = new CrashReportSettings(server.BaseUrl + "/1", ApplicationId);
        return rig;
    }

    /// <summary>A settings record like the shipped one, pointing at this rig's server.</summary>
    public Setting Setting(int appVersionCode = 1, string resVersionLabel = "0")
    {
        var setting = Launcher.Settings.Setting.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "gamesetting.json")));
        setting.cdnUrl = Cdn.BaseUrl;
        setting.appVersionCode = appVersionCode;
        setting.resVersionLabel = resVersionLabel;
        setting.popUpdateAssetsTips = false;
        return setting;
    }

    public void WritePackaged(Setting setting) => WritePackaged(Launcher.Settings.Setting.ToJson(setting));

    public void WritePackaged(string text) => File.WriteAllText(Path.Combine(Folder, "gamesetting.json"), text);

    public void Serve(string path, string body, int status = 200) => m_Files[path] = (status, body);

    public void Serve(string path, Setting setting) => Serve(path, Launcher.Settings.Setting.ToJson(setting));

    /// <summary>Installs the host (none when <paramref name="channel"/> is null), loads the launch scene and runs its first frame.</summary>
    public void Boot(string? channel)
    {
        HostActivity.Install(channel == null ? null : DevelopmentHost.FromJson($$"""{ "channel": "{{channel}}" }"""));
        SceneManager.LoadScene(SceneDocument.Parse(m_SceneJson, "Launch.json")!);
        Launch = SceneManager.FindFirst<LaunchComponent>()!;
        EngineLoop.Step(1f / 60);
    }

    public bool RunUntil(Func<bool> condition) => EngineLoop.RunUntilRealtime(condition, TimeSpan.FromSeconds(10));

    /// <summary>Runs until a line that starts with <paramref name="prefix"/> is logged.</summary>
    public bool RunUntilLogged(string prefix) => RunUntil(() => Log.Lines.Any(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)));

    public IReadOnlyList<string> Messages => [.. Log.Lines.Select(l => l.Message)];

    public async ValueTask DisposeAsync()
    {
        CrashReporter.Stop();
        SettingOverrides.Clear();
        CrashReporter.Settings = new CrashReportSettings(null, null);
        HostActivity.Install(null);
        GameSetting.Set(new Setting());
        EngineLoop.Reset();
        Engine.Log.Enabled = true;
        Engine.Log.FilterLevel = LogType.Exception;
        Engine.Log.SetSinks(new ConsoleLogSink());
        await Cdn.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
