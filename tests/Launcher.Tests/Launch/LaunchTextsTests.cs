/*
 * Boots the launcher once per language row and compares five of its texts with the expected ones.
 * Each row saves a language or none, copies in the English table alone and has the channel
 * settings request fail, so that the retry dialog opens and its texts can be read too. Language,
 * table and fault are set up before Boot, because the first tip is compared straight after it.
 */
using Engine;
using Launcher.Launch;
using Platform.Texts;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>The launcher in the language the player chose in the game, from its packaged table, else in its own Chinese.</summary>
public sealed class LaunchTextsTests : IAsyncLifetime
{
    private const string ChannelSettings = "/starsea/official/desktop/Linux/1/gamesetting_store01.json";
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private LaunchRig m_Rig = null!;

    public async Task InitializeAsync() => m_Rig = await LaunchRig.StartAsync(m_Engine);

    public async Task DisposeAsync()
    {
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    [Theory]
    [InlineData(null, "初始化版本", "初始化版本失败，请检查网络", "提示", "重试", "摘 星 号")]
    [InlineData("zh-Hans", "初始化版本", "初始化版本失败，请检查网络", "提示", "重试", "摘 星 号")]
    [InlineData("ja", "初始化版本", "初始化版本失败，请检查网络", "提示", "重试", "摘 星 号")]
    [InlineData("en", "Checking the version", "Could not check the version. Please check the network", "Notice", "Retry", "摘 星 号")]
    [InlineData("qps", "[Çĥéçķîñĝ ţĥé ṽéŕšîöñ ~~~~~~~]", "[Çöûļð ñöţ çĥéçķ ţĥé ṽéŕšîöñ. Þļéåšé çĥéçķ ţĥé ñéţŵöŕķ ~~~~~~~~~~~~~~~~~~~~~]", "[Ñöţîçé ~~]", "[Ŕéţŕý ~]", "摘 星 号")]
    public void TheLaunchersTextsAreInTheSavedLanguageWhenItHasATableAndChineseOtherwise(string? saved, string tip, string retry, string title, string button, string logo)
    {
        if (saved != null)
        {
            SavedLanguage.Save(saved);
        }

        Directory.CreateDirectory(Path.Combine(m_Rig.Folder, "Texts"));
        // "ja" has no table here and expects the Chinese texts, while "qps" has none of its own
        // either yet expects accented English.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Packaged", "Texts", "launcher.en.ftl"), LaunchTexts.TablePath("en"));
        m_Rig.WritePackaged(m_Rig.Setting());
        // The 500 makes the settings stage fail, which brings up the retry dialog awaited below.
        m_Rig.Serve(ChannelSettings, "", status: 500);

        m_Rig.Boot("store01");
        Assert.Equal(tip, m_Rig.Panel.Tips.Value);
        Assert.True(m_Rig.RunUntil(() => m_Rig.Panel.UIRetry.SceneObject.ActiveSelf));

        Assert.Equal(retry, m_Rig.Panel.UIRetry.Tips.Value);
        Assert.Equal((title, button, logo), (Text("RetryDialog/Window/TitleBar/Title"), Text("RetryDialog/Window/Buttons/Confirm/Label"), Text("Logo/Title")));
        // Falling back to Chinese, as the "ja" row does, must not log a warning.
        Assert.DoesNotContain(m_Rig.Log.Warnings, line => line.StartsWith("LaunchTexts", StringComparison.Ordinal));
    }

    private string Text(string path) => m_Rig.Panel.Transform.Find(path)!.SceneObject.GetComponent<Engine.UI.Text>()!.Value;
}
