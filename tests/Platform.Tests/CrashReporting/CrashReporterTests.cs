using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.CrashReporting;
using Platform.Tests.Http;
using TestSupport;

namespace Platform.Tests.CrashReporting;

public sealed class CrashReporterTests : IAsyncLifetime
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly ConcurrentQueue<(string Project, string Auth, string Body)> m_Envelopes = new();
    private readonly MemoryLogSink m_Log = new();
    private LoopbackWebServer m_Server = null!;

    public async Task InitializeAsync()
    {
        Log.SetSinks(m_Log);
        m_Server = await LoopbackWebServer.StartAsync(app => app.MapPost("/api/{project}/envelope/", async (string project, HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            m_Envelopes.Enqueue((project, context.Request.Headers["X-Sentry-Auth"].ToString(), await reader.ReadToEndAsync()));
            return Results.Ok();
        }));
    }

    public async Task DisposeAsync()
    {
        m_Engine.Dispose();
        await m_Server.DisposeAsync();
    }

    [Fact]
    public void A_hook_exception_is_reported_with_channel_version_and_no_user()
    {
        CrashReporter.Settings = new CrashReportSettings(m_Server.BaseUrl + "/7", "0a1b2c3d4e");
        CrashReporter.Start("mobile_store01", "1.2.7");
        new SceneObject("Thrower").AddComponent<Thrower>();

        EngineLoop.Step(0.016f);
        CrashReporter.Flush(TimeSpan.FromSeconds(10));

        var (project, auth, body) = Assert.Single(m_Envelopes);
        Assert.Equal("7", project);
        Assert.Contains("sentry_key=0a1b2c3d4e", auth);
        var item = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonNode.Parse(line)).Single(n => n?["exception"] != null)!;
        Assert.Equal("1.2.7", (string?)item["release"]);
        Assert.Equal("mobile_store01", (string?)item["tags"]!["channel"]);
        Assert.Null(item["user"]?["id"]);
        Assert.Contains("broken hook", body);
    }

    [Fact]
    public void A_user_identifier_is_attached_after_it_is_set()
    {
        CrashReporter.Settings = new CrashReportSettings(m_Server.BaseUrl + "/7", "0a1b2c3d4e");
        CrashReporter.Start("mobile_", "1.2.7");
        CrashReporter.SetUserId("10001");
        new SceneObject("Thrower").AddComponent<Thrower>();

        EngineLoop.Step(0.016f);
        CrashReporter.Flush(TimeSpan.FromSeconds(10));

        var body = Assert.Single(m_Envelopes).Body;
        var item = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonNode.Parse(line)).Single(n => n?["exception"] != null)!;
        Assert.Equal("10001", (string?)item["user"]!["id"]);
        Assert.Equal("mobile_", (string?)item["tags"]!["channel"]);
    }

    [Fact]
    public void A_restart_for_another_channel_and_version_reports_without_the_earlier_user()
    {
        CrashReporter.Settings = new CrashReportSettings(m_Server.BaseUrl + "/7", "0a1b2c3d4e");
        CrashReporter.Start("mobile_store01", "1.2.7");
        CrashReporter.SetUserId("10001");

        CrashReporter.Start("mobile_store02", "1.2.8");
        new SceneObject("Thrower").AddComponent<Thrower>();
        EngineLoop.Step(0.016f);
        CrashReporter.Flush(TimeSpan.FromSeconds(10));

        var body = Assert.Single(m_Envelopes).Body;
        var item = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonNode.Parse(line)).Single(n => n?["exception"] != null)!;
        Assert.Null(item["user"]?["id"]);
        Assert.Equal(("mobile_store02", "1.2.8"), ((string?)item["tags"]!["channel"], (string?)item["release"]));
    }

    [Fact]
    public async Task Engines_side_by_side_report_each_to_its_own_project_with_its_own_channel_and_user()
    {
        CrashReporter.Settings = new CrashReportSettings(m_Server.BaseUrl + "/7", "0a1b2c3d4e");
        CrashReporter.Start("mobile_store01", "1.2.7");
        CrashReporter.SetUserId("10001");
        using var other = new EngineContext();
        await Task.Run(() =>
        {
            other.Enter();
            CrashReporter.Settings = new CrashReportSettings(m_Server.BaseUrl + "/8", "5f6a7b8c9d");
            CrashReporter.Start("mobile_store02", "1.2.8");
            new SceneObject("Thrower").AddComponent<Thrower>();
            EngineLoop.Step(0.016f);
            CrashReporter.Flush(TimeSpan.FromSeconds(10));
        });

        new SceneObject("Thrower").AddComponent<Thrower>();
        EngineLoop.Step(0.016f);
        CrashReporter.Flush(TimeSpan.FromSeconds(10));

        var reports = m_Envelopes.Select(envelope => (envelope.Project, Item: envelope.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonNode.Parse(line)).Single(n => n?["exception"] != null)!))
            .Select(report => (report.Project, (string?)report.Item["tags"]!["channel"], (string?)report.Item["release"], (string?)report.Item["user"]?["id"]))
            .OrderBy(report => report.Project);
        Assert.Equal([("7", "mobile_store01", "1.2.7", "10001"), ("8", "mobile_store02", "1.2.8", null)], reports);
    }

    [Theory]
    [InlineData(null, "0a1b2c3d4e", LogType.Warning, "CrashReporter : no report endpoint or application identifier is set; crash reports are off.")]
    [InlineData("http://127.0.0.1:1/7", null, LogType.Warning, "CrashReporter : no report endpoint or application identifier is set; crash reports are off.")]
    [InlineData("ftp://127.0.0.1/7", "0a1b2c3d4e", LogType.Error, "CrashReporter : the report endpoint 'ftp://127.0.0.1/7' is not an http or https address with a project path.")]
    [InlineData("http://127.0.0.1:1", "0a1b2c3d4e", LogType.Error, "CrashReporter : the report endpoint 'http://127.0.0.1:1' is not an http or https address with a project path.")]
    [InlineData("ftp://user:secret@127.0.0.1/7", "0a1b2c3d4e", LogType.Error, "CrashReporter : the report endpoint 'ftp://127.0.0.1/7' is not an http or https address with a project path.")]
    [InlineData("https://key:secret@reports.example", "0a1b2c3d4e", LogType.Error, "CrashReporter : the report endpoint 'https://reports.example' is not an http or https address with a project path.")]
    public void Without_usable_settings_reporting_stays_off(string? endpoint, string? applicationId, LogType type, string line)
    {
        CrashReporter.Settings = new CrashReportSettings(endpoint, applicationId);
        CrashReporter.Start("mobile_store01", "1.2.7");

        Assert.False(CrashReporter.IsRunning);
        Assert.Equal([(type, line)], m_Log.Lines);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken hook");
    }
}
