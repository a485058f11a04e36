/*
 * Checks the maintenance notice that a launch fetches and shows in the update dialog, and the URL
 * it is requested from. Launch writes the notice file and the settings, then opens the launcher;
 * the tests run frames until a given "RequestNotice" line is logged and only then look at the
 * dialog. Notices to serve and server faults therefore have to be in place before the launcher
 * opens. The URL test needs no launch and calls NoticeUrl directly.
 */
using Engine;
using Launcher.Launch;
using Platform.Settings;
using Shell.Tools.Serve;
using TestSupport;

namespace Launcher.Tests.Launch;

[EngineThread]
public sealed class NoticeTests : IAsyncLifetime
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private UpdateRig m_Rig = null!;

    public async Task InitializeAsync() => m_Rig = await UpdateRig.StartAsync(m_Engine);

    public async Task DisposeAsync()
    {
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    private UIUpdateAssets Dialog => m_Rig.Launch.UILaunch.UIUpdateAssets;

    private string NoticeRequest => $"{m_Rig.Server.BaseUrl}{NoticeService.Path}?platform=Android&channel=cn&version=1.2.7&ditch={UpdateRig.Channel}";

    /// <summary>
    /// A null notice leaves the file unwritten, whereas "" writes an empty one; the rows of Ignored
    /// expect the same log line for both.
    /// </summary>
    private void Launch(string? notice, bool popUpdateAssetsTips = true)
    {
        if (notice != null)
        {
            File.WriteAllText(m_Rig.NoticeFile, notice);
        }

        // Only the second settings, the remote ones, carry the switch; the packaged ones keep the
        // rig's default.
        m_Rig.WriteSettings(m_Rig.Settings(), m_Rig.Settings(change: s => s.popUpdateAssetsTips = popUpdateAssetsTips));
        m_Rig.Open();
    }

    /// <summary>
    /// The first notice ended in 2001 and is still expected on screen; the second has no content,
    /// which gives an open dialog with an empty text.
    /// </summary>
    public static TheoryData<string, string> ShownNotices => new()
    {
        { """{"title":"维护公告","content":"今晚22:00维护","end_time":"2001-01-01 00:00:00"}""", "今晚22:00维护" },
        { """{"title":"没有正文"}""", "" },
    };

    [Theory]
    [MemberData(nameof(ShownNotices))]
    public void ANoticeIsShownWhateverItsTimeWindow(string notice, string shown)
    {
        Launch(notice);

        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("RequestNotice Content: " + notice)));

        Assert.True(Dialog.SceneObject.ActiveSelf);
        Assert.Equal(shown, Dialog.Content.Value);
        // The whole filtered sequence is compared in order, so a second request or an added error
        // line fails the test.
        Assert.Equal(
            ["RequestNotice URL: " + NoticeRequest, "RequestNotice Complete", "RequestNotice Content: " + notice],
            m_Rig.Lines.Infos.Where(l => l.StartsWith("RequestNotice", StringComparison.Ordinal)));
        var contents = m_Rig.Lines.Infos.ToList();
        Assert.True(contents.IndexOf("InitializeContents Begin") < contents.IndexOf("RequestNotice URL: " + NoticeRequest));
    }

    /// <summary>
    /// In order: no file, an empty file, an HTTP error, JSON that is cut off, and valid JSON that
    /// is not an object. The cut-off row expects only the echoed content, as the parse error is
    /// checked in a test of its own.
    /// </summary>
    public static TheoryData<string?, int?, string> Ignored => new()
    {
        { null, null, "RequestNotice Conteent Is Empty" },
        { "", null, "RequestNotice Conteent Is Empty" },
        { "{}", 404, "RequestNotice Request Error: HTTP/1.1 404 Not Found" },
        { "[1,", null, "RequestNotice Content: [1," },
        { "null", null, "RequestNotice Parse Error: The notice is not a JSON object." },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void NoNoticeAnEmptyBodyAnErrorOrAnUnreadableBodyShowNothing(string? notice, int? status, string logged)
    {
        // The fault is added before Launch opens the launcher, so the first notice request already
        // meets it; rows without a status add none.
        if (status is { } code)
        {
            m_Rig.Server.Faults.Add(new Fault { Path = NoticeService.Path, Status = code });
        }

        Launch(notice);

        // The routine logs its outcome in the frame it logs "Complete", and nothing after it.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("RequestNotice Complete")));

        Assert.Contains(logged, m_Rig.Lines.Infos);
        Assert.False(Dialog.SceneObject.ActiveSelf);
        // A notice that fails must not hold the launch back: it has already left the settings
        // stage.
        Assert.NotEqual(LaunchState.InitSetting, m_Rig.Launch.LaunchState);
    }

    [Fact]
    public void AnUnreadableBodyLogsTheReadersMessage()
    {
        Launch("[1,");

        // Just the prefix is matched, since the rest of the line is the JSON reader's own wording.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Lines.Infos.Any(l => l.StartsWith("RequestNotice Parse Error: ", StringComparison.Ordinal))));
        Assert.False(Dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NoRequestIsMadeWhenTheSettingsDoNotAskForIt()
    {
        Launch("""{"content":"x"}""", popUpdateAssetsTips: false);

        // The settings stage starts the notice beside the content stages; its first step logs the request.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("InitializeContents Begin")));
        // Two more frames give a wrongly started notice the chance to log its request before its
        // absence is checked.
        EngineFrames.RunFrames(2);

        Assert.DoesNotContain(m_Rig.Requests, r => r.Contains(NoticeService.Path, StringComparison.Ordinal));
        Assert.DoesNotContain(m_Rig.Lines.Infos, l => l.StartsWith("RequestNotice", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unescaped, "a&amp;b=c" would end ditch at "a" and add a parameter b, so &amp; becomes %26
    /// and = becomes %3D. A null SDK channel keeps "ditch=" with nothing after it.
    /// </summary>
    public static TheoryData<string?, string?, string> Urls => new()
    {
        { "store01", "cn", "{notice}/api/maintain-notice?platform=Android&channel=cn&version=1.2.7&ditch=store01" },
        { null, "cn", "{notice}/api/maintain-notice?platform=Android&channel=cn&version=1.2.7&ditch=" },
        { "a&b=c", "c n#1", "{notice}/api/maintain-notice?platform=Android&channel=c%20n%231&version=1.2.7&ditch=a%26b%3Dc" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void TheUrlCarriesTheLabelAsChannelAndTheSdkChannelAsDitchEscaped(string? sdkChannel, string? appLabel, string expected)
    {
        // The expected version 1.2.7 is the app label "1.2" and the resource label "7" joined by a
        // dot. The base address is a mere placeholder that must come through unescaped.
        var setting = new Setting { uploadAddressUrl = "{notice}", platform = "Android", appLabel = appLabel, appVersionLabel = "1.2", resVersionLabel = "7" };

        Assert.Equal(expected, Launcher.Launch.Launch.NoticeUrl(setting, sdkChannel));
    }
}
