using Engine;
using GameSDKs;
using Platform.CodeLoading;
using Platform.Content;
using Platform.CrashReporting;
using Platform.Host;
using Platform.Settings;
using TestSupport;

namespace Platform.Tests;

/// <summary>What one engine of the process holds of the platform, another engine beside it does not see.</summary>
public sealed class EngineStateTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly EngineContext m_Other = new();

    public void Dispose()
    {
        m_Other.Dispose();
        m_Engine.Dispose();
    }

    [Fact]
    public async Task An_engine_keeps_its_active_settings_overrides_content_host_and_reports_to_itself()
    {
        GameSetting.Setting.appVersionLabel = "3.1";
        Assert.True(SettingOverrides.Set(["cdnUrl=http://127.0.0.1:9000/cdn"]));
        var content = new ContentSystem(new ContentSettings());
        ContentSystem.Current = content;
        var host = DevelopmentHost.FromJson("""{ "channel": "store01" }""");
        HostActivity.Install(host);
        CrashReporter.Settings = new CrashReportSettings("http://127.0.0.1:1/7", "0a1b2c3d4e");
        var metadata = TestImages.UniqueName();
        Assert.Equal(MetadataImageResult.Ok, CodeLoader.LoadMetadataImage(TestImages.Assembly(metadata, "Game.Hello"), MetadataImageMode.SuperSet));

        var seen = await InOther(() => (
            GameSetting.Setting.appVersionLabel,
            SettingOverrides.Count,
            ContentSystem.Configured,
            HostActivity.Current,
            CrashReporter.Settings.Endpoint,
            CodeLoader.HasMetadataImage(metadata)));

        Assert.Equal((null, 0, null, null, null, false), seen);
        Assert.Equal("3.1", GameSetting.Setting.appVersionLabel);
        Assert.Equal(1, SettingOverrides.Count);
        Assert.Same(content, ContentSystem.Current);
        Assert.Same(host, HostActivity.Current);
        Assert.True(CodeLoader.HasMetadataImage(metadata));
    }

    [Fact]
    public async Task Each_engine_has_a_bridge_of_its_own()
    {
        var bridge = GameSDK.Instance;

        var other = await InOther(() => GameSDK.Instance);

        Assert.NotSame(bridge, other);
        Assert.Same(bridge, GameSDK.Instance);
    }

    // Entering inside the task leaves the test's own flow in its engine.
    private Task<T> InOther<T>(Func<T> read) => Task.Run(() =>
    {
        m_Other.Enter();
        return read();
    });
}
