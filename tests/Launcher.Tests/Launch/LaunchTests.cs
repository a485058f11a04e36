/*
 * Drives the launcher's stages from the settings request to the retry dispatch, against a loopback
 * content server that LaunchRig owns. A typical test writes the packaged settings, serves or
 * breaks the remote ones, boots the scene, runs frames until a log line or dialog appears, and
 * then checks log, panel, state and requests. Packaged and served files must be in place before
 * Boot, since its first frame already starts the settings stage. The last tests check the stage
 * table and the text formats directly, without booting the scene.
 */
using System.Text.Json.Nodes;
using Engine;
using Launcher.Launch;
using Platform.CrashReporting;
using Platform.Host;
using Platform.Settings;
using TestSupport;
using LaunchComponent = Launcher.Launch.Launch;

namespace Launcher.Tests.Launch;

[EngineThread]
public sealed class LaunchTests : IAsyncLifetime
{
    /// <summary>
    /// The path requested for channel "store01". The host's channel becomes the suffix of the file
    /// name; without a host the name is plain gamesetting.json.
    /// </summary>
    private const string ChannelSettings = "/starsea/official/desktop/Linux/1/gamesetting_store01.json";
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each one enters the
    /// engine anew, before InitializeAsync hands it to the rig.
    /// </summary>
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private LaunchRig m_Rig = null!;

    public async Task InitializeAsync() => m_Rig = await LaunchRig.StartAsync(m_Engine);

    public async Task DisposeAsync()
    {
        // The rig goes first: it disposes the engine, then stops the server, then deletes the
        // folder the server was using.
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    /// <summary>
    /// Looked up through the current scene on each use, so it stays right after a test boots a
    /// second time.
    /// </summary>
    private UIRetry Retry => m_Rig.Panel.UIRetry;

    [Fact]
    public void Equal_versions_make_the_remote_settings_active_and_start_the_content_stages_then_the_notice()
    {
        var packaged = m_Rig.Setting();
        m_Rig.WritePackaged(packaged);
        var remote = m_Rig.Setting(resVersionLabel: "7");
        // Differs from the address the record is served from, so finding it in GameSetting.Setting
        // later proves that the remote record replaced the packaged one.
        remote.cdnUrl = "http://127.0.0.1:1/elsewhere";
        remote.popUpdateAssetsTips = true;
        remote.targetFrameRate = 45;
        m_Rig.Serve(ChannelSettings, remote);

        m_Rig.Boot("store01");
        // Boot has run a single frame, so the panel still shows the packaged version, 1.0.0, and
        // no dialog is open.
        Assert.Equal("初始化版本", m_Rig.Panel.Tips.Value);
        Assert.Equal("1.0.0", m_Rig.Panel.Version.Value);
        Assert.True(Screen.NeverSleep);
        Assert.False(Retry.SceneObject.ActiveSelf);
        Assert.False(m_Rig.Panel.UIUpdateApp.SceneObject.ActiveSelf);
        Assert.False(m_Rig.Panel.UIUpdateAssets.SceneObject.ActiveSelf);
        Assert.True(m_Rig.RunUntilLogged("RequestNotice"));

        // The notice request runs beside the content stage and its lines can fall anywhere among
        // the others, so they are filtered out before the order is checked.
        Assert.Equal(
            ["InitializeGameSetting Begin", $"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}{ChannelSettings}", "InitializeGameSetting Complete",
             "InitializeGameSetting Success", "InitializeContents Begin"],
            m_Rig.Messages.Where(m => !m.StartsWith("RequestNotice", StringComparison.Ordinal)).Take(5));
        Assert.Equal(LaunchState.InitContents, m_Rig.Launch.LaunchState);
        Assert.Equal("初始化资源", m_Rig.Panel.Tips.Value);
        Assert.Equal("1.0.7", m_Rig.Panel.Version.Value);
        Assert.Equal("http://127.0.0.1:1/elsewhere", GameSetting.Setting.cdnUrl);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(0, m_Rig.Panel.Slider.Value);

        // The settings stage asked for no retry. This rig packages no content, so the content stage may have failed
        // already, as fast as a busy machine lets it: a dialog now is that stage's.
        Assert.DoesNotContain(m_Rig.Messages, message => message.StartsWith("InitializeGameSetting Error", StringComparison.Ordinal));
        Assert.True(!Retry.SceneObject.ActiveSelf || Retry.Tips.Value == "初始化资源失败，请检查网络", Retry.Tips.Value);
    }

    [Fact]
    public void Packaged_settings_that_are_not_ready_show_their_version_and_hold_the_settings_stage_until_they_are()
    {
        // What the shell's development server does: the packaged folder it makes points at it only once it runs.
        var starting = m_Rig.Setting();
        // Nothing is expected to listen on this address, so a launcher that used the record too
        // early would fail instead of reaching the server.
        starting.cdnUrl = "http://127.0.0.1:1";
        starting.appVersionLabel = "2.5";
        m_Rig.WritePackaged(starting);
        m_Rig.Serve(ChannelSettings, m_Rig.Setting());
        var ready = new TaskCompletionSource();
        m_Rig.Boot("store01", ready.Task);
        // Gives the stage several frames in which it could wrongly go ahead; the log must still
        // hold only its first line.
        for (var frame = 0; frame < 5; frame++)
        {
            EngineLoop.Step(1f / 60);
        }

        Assert.Equal(["InitializeGameSetting Begin"], m_Rig.Messages);
        Assert.Equal("初始化版本", m_Rig.Panel.Tips.Value);
        // The packaged version, label 2.5 and resource label 0, is shown before the folder is
        // ready.
        Assert.Equal("2.5.0", m_Rig.Panel.Version.Value);

        var pointed = m_Rig.Setting();
        pointed.appVersionLabel = "2.5";
        // Rewritten before the task completes, so the URL checked at the end shows that the file
        // was read again after the wait.
        m_Rig.WritePackaged(pointed);
        ready.SetResult();

        Assert.True(m_Rig.RunUntilLogged("InitializeGameSetting Success"));
        Assert.Equal($"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}{ChannelSettings}", m_Rig.Messages[1]);
    }

    [Fact]
    public void Without_the_notice_flag_no_notice_is_requested()
    {
        // The remote record decides, whatever the packaged one says.
        var packaged = m_Rig.Setting();
        packaged.popUpdateAssetsTips = true;
        m_Rig.WritePackaged(packaged);
        // The rig's Setting turns the notice flag off, so the served record says no while the
        // packaged one says yes.
        m_Rig.Serve(ChannelSettings, m_Rig.Setting());

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
        // A notice request could come slightly after the content stage begins, so a few more
        // frames run before its absence is checked.
        EngineFrames.RunFrames(3);

        Assert.DoesNotContain(m_Rig.Messages, m => m.StartsWith("RequestNotice", StringComparison.Ordinal));
    }

    [Fact]
    public void Different_versions_open_the_update_dialog_and_keep_the_packaged_label()
    {
        m_Rig.WritePackaged(m_Rig.Setting());
        // The version code is 2 against the packaged 1, which sends the launcher to the app update
        // instead of the content stages.
        var remote = m_Rig.Setting(appVersionCode: 2, resVersionLabel: "3");
        remote.popUpdateAssetsTips = true;
        m_Rig.Serve(ChannelSettings, remote);

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntilLogged("UpdateApp End"));
        EngineFrames.RunFrames(3);

        Assert.Equal(LaunchState.UpdateApp, m_Rig.Launch.LaunchState);
        Assert.True(m_Rig.Panel.UIUpdateApp.SceneObject.ActiveSelf);
        Assert.Equal("点击下载最新版本", m_Rig.Panel.UIUpdateApp.TextContent.Value);
        Assert.Equal("新版本更新", m_Rig.Panel.Tips.Value);
        // The remote label would give 1.0.3; the panel keeps the packaged one because the new
        // content is not installed.
        Assert.Equal("1.0.0", m_Rig.Panel.Version.Value);
        Assert.DoesNotContain("InitializeContents Begin", m_Rig.Messages);
        Assert.DoesNotContain(m_Rig.Messages, m => m.StartsWith("RequestNotice", StringComparison.Ordinal));
        // The remote record has become the active setting and the crash reporter runs, although
        // the launch stops at the update.
        Assert.True(CrashReporter.IsRunning);
        Assert.Equal(2, GameSetting.Setting.appVersionCode);
    }

    [Fact]
    public void Remote_settings_the_packaged_cdn_url_cannot_serve_come_from_its_mirror_which_the_next_start_asks_first()
    {
        var packaged = m_Rig.Setting();
        var down = "http://127.0.0.1:1";
        packaged.cdnUrl = down;
        // The mirror is the rig's working server, while the main address refuses connections, so
        // the record can come only from the mirror.
        packaged.cdnMirrors = [m_Rig.Cdn.BaseUrl];
        m_Rig.WritePackaged(packaged);
        m_Rig.Serve(ChannelSettings, m_Rig.Setting(resVersionLabel: "7"));

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntilLogged("InitializeGameSetting Success"));

        // The content stage starts in the same frame: its own warnings (the rig serves no catalog) may be in already.
        var warning = Assert.Single(m_Rig.Log.Warnings, line => line.StartsWith("InitializeGameSetting", StringComparison.Ordinal));
        Assert.StartsWith($"InitializeGameSetting : {down}{ChannelSettings} failed (", warning);
        Assert.EndsWith($"); trying {m_Rig.Cdn.BaseUrl}{ChannelSettings}.", warning);
        Assert.Equal("1.0.7", GameSetting.Setting.VersionLabel);
        Assert.Contains($"InitializeGameSetting URL: {down}{ChannelSettings}", m_Rig.Messages);

        // Clearing the log leaves only the second start's lines. With no settings warning among
        // them, the dead address was not tried before the mirror.
        m_Rig.Log.Clear();
        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntilLogged("InitializeGameSetting Success"));
        Assert.Contains($"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}{ChannelSettings}", m_Rig.Messages);
        Assert.DoesNotContain(m_Rig.Log.Warnings, line => line.StartsWith("InitializeGameSetting", StringComparison.Ordinal));
    }

    /// <summary>
    /// Status, body and expected start of the error line. The statuses other than 200 come from a
    /// server fault, the rest from a served file. Where the text ends in a colon, the parser's own
    /// detail follows and is left unchecked.
    /// </summary>
    public static TheoryData<int, string, string> FailingResponses => new()
    {
        { 404, "{}", "InitializeGameSetting Error: HTTP/1.1 404 Not Found" },
        { 503, "busy", "InitializeGameSetting Error: HTTP/1.1 503 Service Unavailable" },
        { 200, "<html>gateway</html>", "InitializeGameSetting Error: the remote gamesetting.json does not parse: " },
        { 200, "null", "InitializeGameSetting Error: the remote gamesetting.json does not parse: The settings document is null, not an object." },
        { 200, "{ \"appVersionCode\": \"one\" }", "InitializeGameSetting Error: the remote gamesetting.json does not parse: " },
    };

    [Theory]
    [MemberData(nameof(FailingResponses))]
    public void A_failing_or_garbled_settings_response_shows_the_retry_dialog_and_the_confirm_runs_the_stage_again(int status, string body, string errorLine)
    {
        m_Rig.WritePackaged(m_Rig.Setting());
        m_Rig.Serve(ChannelSettings, body, status);

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntil(() => Retry.SceneObject.ActiveSelf));

        Assert.Equal("初始化版本失败，请检查网络", Retry.Tips.Value);
        Assert.StartsWith(errorLine, m_Rig.Messages[^1]);
        Assert.Equal(LaunchState.InitSetting, m_Rig.Launch.LaunchState);
        Assert.Equal("初始化版本", m_Rig.Panel.Tips.Value);
        // The crash reporter starts only once remote settings have arrived, so it is not running
        // after this failure.
        Assert.False(CrashReporter.IsRunning);

        // Serving with status 200 also clears the server's faults, so the retried request gets the
        // good record.
        m_Rig.Serve(ChannelSettings, m_Rig.Setting());
        m_Rig.Log.Clear();
        Retry.Confirm.OnClick.Invoke();

        // The confirm closes the dialog within the click itself; no frame has run in between.
        Assert.False(Retry.SceneObject.ActiveSelf);
        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
        Assert.Equal("InitializeGameSetting Begin", m_Rig.Messages[0]);
        Assert.Equal(LaunchState.InitContents, m_Rig.Launch.LaunchState);
        // The server logs a request once its response is out, which can be after the client has read it.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Requests.Count(r => r.StartsWith($"GET {ChannelSettings} -> ", StringComparison.Ordinal)) == 2));
    }

    [Fact]
    public void A_dropped_connection_is_reported_through_the_retry_dialog()
    {
        m_Rig.WritePackaged(m_Rig.Setting());
        m_Rig.Serve(ChannelSettings, m_Rig.Setting());
        // Set after Serve, which resets the faults. The fault applies once, so the retry gets
        // through without further setup.
        m_Rig.Fail(new Shell.Tools.Serve.Fault { Path = ChannelSettings, Drop = true, Times = 1 });

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntil(() => Retry.SceneObject.ActiveSelf));
        Assert.Equal("初始化版本失败，请检查网络", Retry.Tips.Value);
        Assert.StartsWith("InitializeGameSetting Error: ", m_Rig.Messages[^1]);

        Retry.Confirm.OnClick.Invoke();
        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
    }

    [Fact]
    public void A_host_failing_inside_the_settings_stage_gets_the_retry_dialog_and_the_confirm_asks_it_again()
    {
        m_Rig.WritePackaged(m_Rig.Setting());
        m_Rig.Serve(ChannelSettings, m_Rig.Setting());
        var host = new HostFailingOnce();

        m_Rig.Boot(host);

        // Checked without running more frames: the host throws inside the stage's first frame,
        // before a URL exists, which is also why the server sees no request.
        Assert.True(Retry.SceneObject.ActiveSelf);
        Assert.Equal("初始化版本失败，请检查网络", Retry.Tips.Value);
        Assert.StartsWith("InitializeGameSetting Error: System.InvalidOperationException: the host is not ready", Assert.Single(m_Rig.Log.Errors));
        Assert.Equal(LaunchState.InitSetting, m_Rig.Launch.LaunchState);
        Assert.Empty(m_Rig.Requests);

        Retry.Confirm.OnClick.Invoke();

        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
        Assert.Contains($"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}{ChannelSettings}", m_Rig.Messages);
        // One query threw and one answered, so the retry asked the host again instead of going on
        // without a channel.
        Assert.Equal(2, host.ChannelQueries);
    }

    [Fact]
    public void An_unreachable_server_is_reported_through_the_retry_dialog()
    {
        var packaged = m_Rig.Setting();
        packaged.cdnUrl = "http://127.0.0.1:1";
        m_Rig.WritePackaged(packaged);

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntil(() => Retry.SceneObject.ActiveSelf));

        Assert.Equal("初始化版本失败，请检查网络", Retry.Tips.Value);
        Assert.StartsWith("InitializeGameSetting Error: ", m_Rig.Messages[^1]);
        // The prefix alone would tell nothing, so some reason must follow it.
        Assert.True(m_Rig.Messages[^1].Length > "InitializeGameSetting Error: ".Length);
    }

    [Theory]
    [InlineData(null, "InitializeGameSetting Error: the packaged gamesetting.json is missing")]
    [InlineData("{ \"gameName\": ", "InitializeGameSetting Error: the packaged gamesetting.json does not parse: ")]
    public void A_missing_or_garbled_packaged_settings_document_shows_the_retry_dialog_and_is_read_again_on_retry(string? packagedText, string errorLine)
    {
        // Null stands for no file at all: the rig's folder holds no gamesetting.json until a test
        // writes one.
        if (packagedText != null)
        {
            m_Rig.WritePackaged(packagedText);
        }

        m_Rig.Serve(ChannelSettings, m_Rig.Setting());

        m_Rig.Boot("store01");

        // Reading the packaged file needs no network, so the dialog is open after Boot's single
        // frame and no request was sent.
        Assert.True(Retry.SceneObject.ActiveSelf);
        Assert.Equal("初始化版本失败，请检查网络", Retry.Tips.Value);
        Assert.Equal(["InitializeGameSetting Begin"], m_Rig.Messages.Take(1));
        Assert.StartsWith(errorLine, m_Rig.Messages[1]);
        Assert.Empty(m_Rig.Requests);

        m_Rig.WritePackaged(m_Rig.Setting());
        // Calls the button's handler directly; the file written just before must be read afresh
        // for the stage to pass.
        Retry.OnConfirmButtonClick();
        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
    }

    [Fact]
    public void Without_a_host_the_channel_less_settings_are_fetched_and_the_crash_channel_is_the_app_type_alone()
    {
        m_Rig.WritePackaged(m_Rig.Setting());
        m_Rig.Serve("/starsea/official/desktop/Linux/1/gamesetting.json", m_Rig.Setting(resVersionLabel: "4"));

        m_Rig.Boot(channel: null);
        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
        // Its Update throws in the next frame, which gives the running crash reporter something to
        // report.
        new SceneObject("Thrower").AddComponent<Thrower>();
        EngineLoop.Step(1f / 60);
        // Reports are delivered outside the frame, so this waits up to ten seconds for them before
        // the stored files are read.
        CrashReporter.Flush(TimeSpan.FromSeconds(10));

        Assert.Contains($"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}/starsea/official/desktop/Linux/1/gamesetting.json", m_Rig.Messages);
        var report = FirstEvent();
        // App type and channel are joined by an underscore, which stays when the channel is empty.
        Assert.Equal("desktop_", (string?)report["tags"]!["channel"]);
        Assert.Equal("1.0.4", (string?)report["release"]);
    }

    [Fact]
    public void The_crash_reporter_first_report_carries_the_channel_and_the_remote_version_even_when_an_update_is_required()
    {
        m_Rig.WritePackaged(m_Rig.Setting());
        var remote = m_Rig.Setting(appVersionCode: 2, resVersionLabel: "9");
        // Only the remote record says "handheld": the request path still uses the packaged
        // "desktop", while the report's channel tag must use the remote value.
        remote.appType = "handheld";
        m_Rig.Serve(ChannelSettings, remote);

        m_Rig.Boot("store01");
        Assert.True(m_Rig.RunUntilLogged("UpdateApp End"));
        new SceneObject("Thrower").AddComponent<Thrower>();
        EngineLoop.Step(1f / 60);
        CrashReporter.Flush(TimeSpan.FromSeconds(10));

        var report = FirstEvent();
        Assert.Equal("handheld_store01", (string?)report["tags"]!["channel"]);
        Assert.Equal("1.0.9", (string?)report["release"]);
        Assert.Contains("thrown by a hook", report.ToJsonString());
    }

    [Fact]
    public void A_development_override_of_the_packaged_content_server_is_where_the_settings_come_from()
    {
        var packaged = m_Rig.Setting();
        packaged.cdnUrl = "http://127.0.0.1:1";
        m_Rig.WritePackaged(packaged);
        m_Rig.Serve(ChannelSettings, m_Rig.Setting());
        // Must be set before Boot reads the packaged settings. The packaged address is dead, so
        // the stage can succeed only through the override.
        Assert.True(SettingOverrides.Set(["cdnUrl=" + m_Rig.Cdn.BaseUrl]));

        m_Rig.Boot("store01");

        Assert.True(m_Rig.RunUntilLogged("InitializeContents Begin"));
        Assert.Contains($"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}{ChannelSettings}", m_Rig.Messages);
    }

    [Fact]
    public void The_channel_is_escaped_in_the_settings_url()
    {
        m_Rig.WritePackaged(m_Rig.Setting());

        // A slash and a space in the channel must become %2F and %20, so the name stays one path
        // segment; dots are left as they are.
        m_Rig.Boot("a/../b c");
        // Nothing is served at that path, so the 404 opens the retry dialog, which marks the end
        // of the request.
        Assert.True(m_Rig.RunUntil(() => Retry.SceneObject.ActiveSelf));

        Assert.Contains($"InitializeGameSetting URL: {m_Rig.Cdn.BaseUrl}/starsea/official/desktop/Linux/1/gamesetting_a%2F..%2Fb%20c.json", m_Rig.Messages);
        // The server may log the request only after the client has its answer, so the log is
        // waited for before it is read.
        Assert.True(m_Rig.RunUntil(() => !m_Rig.Requests.IsEmpty));
        var request = Assert.Single(m_Rig.Requests);
        Assert.StartsWith("GET /starsea/official/desktop/Linux/1/gamesetting_a%2F..%2Fb%20c.json -> 404 ", request);
    }

    /// <summary>
    /// The failed stage and the first line its retry logs. A failed dependency download goes back
    /// to the size check, not to the download itself; the other rows restart the stage that failed.
    /// </summary>
    public static TheoryData<LaunchState, string> RetryDispatch => new()
    {
        { LaunchState.InitSetting, "InitializeGameSetting Begin" },
        { LaunchState.UpdateApp, "UpdateApp Begin" },
        { LaunchState.DownloadApp, "Download App Begin" },
        { LaunchState.InitContents, "InitializeContents Begin" },
        { LaunchState.GetDownloadSizeAsync, "GetDownloadSizeAsync Begin" },
        { LaunchState.DownloadDependenciesAsync, "GetDownloadSizeAsync Begin" },
        { LaunchState.InitGameEngine, "InitializeAOTAssembly Begin" },
        { LaunchState.InitGameplay, "InitializeDllAssembly Begin" },
        { LaunchState.LoadContentCatalogAsync, "LoadContentCatalogAsync Begin" },
        { LaunchState.EnterGame, "StartGameMain Begin" },
    };

    [Theory]
    [MemberData(nameof(RetryDispatch))]
    public void The_retry_confirm_runs_the_failed_stage_from_its_beginning(LaunchState failed, string firstLine)
    {
        // Text that does not parse stops the boot at the retry dialog without any request, giving
        // each case the same starting point.
        m_Rig.WritePackaged("{");
        m_Rig.Boot("store01");
        Assert.True(Retry.SceneObject.ActiveSelf);
        // The confirm picks the stage to run from this state, so setting it by hand stands in for
        // a failure in that stage.
        m_Rig.Launch.LaunchState = failed;
        m_Rig.Log.Clear();

        Retry.Confirm.OnClick.Invoke();

        Assert.Equal(firstLine, m_Rig.Messages[0]);

        // The retried stage runs on (its content work finishes on the main thread); let it end at its dialog.
        Assert.True(m_Rig.RunUntil(() => Retry.SceneObject.ActiveSelf || failed is LaunchState.UpdateApp or LaunchState.DownloadApp));
    }

    /// <summary>
    /// The two app-update stages have an empty message; the other stages each name the step that
    /// failed.
    /// </summary>
    [Theory]
    [InlineData(LaunchState.InitSetting, "初始化版本失败，请检查网络")]
    [InlineData(LaunchState.UpdateApp, "")]
    [InlineData(LaunchState.DownloadApp, "")]
    [InlineData(LaunchState.InitContents, "初始化资源失败，请检查网络")]
    [InlineData(LaunchState.GetDownloadSizeAsync, "检查更新失败，请检查网络")]
    [InlineData(LaunchState.DownloadDependenciesAsync, "下载更新资源失败，请检查网络")]
    [InlineData(LaunchState.InitGameEngine, "加载游戏1/3失败，请检查网络")]
    [InlineData(LaunchState.InitGameplay, "加载游戏2/3失败，请检查网络")]
    [InlineData(LaunchState.LoadContentCatalogAsync, "加载游戏3/3失败，请检查网络")]
    [InlineData(LaunchState.EnterGame, "进入游戏失败，请检查网络")]
    public void Each_stage_has_its_retry_message(LaunchState stage, string message)
    {
        Assert.Equal(message, LaunchComponent.RetryMessage(stage));
    }

    [Fact]
    public void The_stage_table_has_one_row_per_stage_in_order_with_one_body_each()
    {
        Assert.Equal(Enum.GetValues<LaunchState>(), LaunchComponent.Stages.Select(stage => stage.State));
        // The two null checks must differ, so a row with both bodies fails just like a row with
        // none.
        Assert.All(LaunchComponent.Stages, stage => Assert.True(stage.Task == null != (stage.Routine == null), $"{stage.State} needs exactly one body"));
    }

    /// <summary>
    /// The fraction is multiplied by 100 and always shows two decimals: 0.999 gives 99.90%, and
    /// 0.12345 gives 12.345, rounded to 12.35%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00%")]
    [InlineData(0.5f, "50.00%")]
    [InlineData(1f, "100.00%")]
    [InlineData(0.999f, "99.90%")]
    [InlineData(0.12345f, "12.35%")]
    [InlineData(0.0001f, "0.01%")]
    public void PercentFormat_writes_two_decimals(float fraction, string text)
    {
        Assert.Equal(text, LaunchComponent.PercentFormat(fraction));
    }

    /// <summary>
    /// Below 1048576 bytes the size is divided by 1024, from there on by 1048576, with at most two
    /// decimals and no zero before the point. So 512 gives .5KB and 0 gives no digits at all. The
    /// unit is chosen before rounding: 1048575 is 1023.999 and shows as 1024KB, not 1MB. Negative
    /// sizes stay in KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "KB")]
    [InlineData(512L, ".5KB")]
    [InlineData(1023L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1048575L, "1024KB")]
    [InlineData(1048576L, "1MB")]
    [InlineData(123456789L, "117.74MB")]
    [InlineData(-2048L, "-2KB")]
    public void DownloadFormat_switches_from_KB_to_MB_at_one_MiB(long size, string text)
    {
        Assert.Equal(text, LaunchComponent.DownloadFormat(size));
    }

    /// <summary>
    /// Expects exactly one stored report, so callers step one throwing frame and flush first. An
    /// envelope holds one JSON document per line; the event is the single line with an "exception"
    /// entry.
    /// </summary>
    private JsonNode FirstEvent()
    {
        var body = Assert.Single(m_Rig.CrashReports);
        return body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).Single(n => n["exception"] != null);
    }

    /// <summary>A host whose first channel query throws, as a host method may before its SDK is up.</summary>
    private sealed class HostFailingOnce : IHostActivity
    {
        public int ChannelQueries { get; private set; }

        public void Call(string method, params object[] args)
        {
        }

        /// <summary>
        /// Counts before deciding, so only the first call throws. The method name is ignored: any
        /// string query counts and gets the channel.
        /// </summary>
        public string? CallString(string method, params object[] args) =>
            ++ChannelQueries == 1 ? throw new InvalidOperationException("the host is not ready") : "store01";
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Throws on each update, so the tests run just one frame after adding it.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("thrown by a hook");
    }
}
