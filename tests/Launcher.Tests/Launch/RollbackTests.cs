using Engine;
using Engine.Scenes;
using Launcher.Launch;
using Platform.Content;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// A first launch runs a good build to the game scene; the next build's game code is missing, so its code stage fails
/// on every try. After as many failures as the settings say, the retry dialog offers the previous cached version,
/// which starts the game scene of the first build.
/// </summary>
public sealed class RollbackTests : IAsyncLifetime
{
    private const string RemotePath = "demo/cn/mobile/Android/12";
    private const string CodeFailed = "加载游戏2/3失败，请检查网络";

    private readonly EngineContext m_Engine = TestEngine.Enter();
    private UpdateRig m_Rig = null!;
    private TestContent m_Good = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    private UILaunch Panel => m_Rig.Launch.UILaunch;

    private bool RetryShown => Panel.UIRetry.SceneObject.ActiveSelf;

    private bool RollbackOffered => Panel.UIRetry.Rollback!.SceneObject.ActiveSelf;

    private async Task StartAsync(int rollbackAfterFailures, bool firstLaunchGood = true, bool refusedCode = false)
    {
        m_Rig = await UpdateRig.StartAsync(m_Engine, configure: (rig, _) => m_Good = TestContent.Build(rig, RemotePath, 12));
        WriteSettings(rollbackAfterFailures);
        if (firstLaunchGood)
        {
            m_Rig.Open();
            Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")));
            Assert.True(InGameScene(m_Good));
        }

        // The next build lacks the game's code, or holds an image the loader refuses; its catalog replaces the good one
        // at the next start.
        if (refusedCode)
        {
            TestContent.BuildWithRefusedCode(m_Rig, RemotePath, 12, m_Good.Keys);
        }
        else
        {
            TestContent.Build(m_Rig, RemotePath, 12, m_Good.Keys, "default", TestContent.CodeKey);
        }

        WriteSettings(rollbackAfterFailures);
        m_Rig.Lines.Clear();
        m_Rig.Open();
    }

    /// <summary>The settings beside the catalog, which every build writes afresh.</summary>
    private void WriteSettings(int rollbackAfterFailures) =>
        m_Rig.WriteSettings(m_Rig.Settings(), m_Rig.Settings(change: remote => remote.rollbackAfterFailures = rollbackAfterFailures));

    private static bool InGameScene(TestContent content) => Type.GetType($"{content.ComponentType}, {content.AssemblyName}") is { } type
        && SceneManager.LoadedScenes.Any(scene => scene.Name == "Game" && scene.RootObjects.Any(root => root.GetComponent(type) != null));

    /// <summary>Waits for the code stage's retry dialog; a confirm runs the stage again.</summary>
    private void FailCodeStage(int times)
    {
        for (var failure = 1; failure <= times; failure++)
        {
            Assert.True(m_Rig.RunUntil(() => RetryShown), string.Join("\n", m_Rig.Lines.Lines.Select(line => line.Message)));
            Assert.Equal(CodeFailed, Panel.UIRetry.Tips.Value);
            if (failure < times)
            {
                Assert.False(RollbackOffered);
                Panel.UIRetry.OnConfirmButtonClick();
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AfterTheSetNumberOfFailedCodeStagesThePreviousVersionCanBeStartedInstead(bool refusedCode)
    {
        await StartAsync(rollbackAfterFailures: 2, refusedCode: refusedCode);

        FailCodeStage(times: 2);
        if (refusedCode)
        {
            Assert.Contains(m_Rig.Lines.Errors, line => line.StartsWith("CodeLoader : refused code assembly image", StringComparison.Ordinal));
            Assert.DoesNotContain("InitializeDllAssembly Succeeded, 1/1", m_Rig.Lines.Infos);
            Assert.DoesNotContain("StartGameMain Begin", m_Rig.Lines.Infos);
        }

        Assert.True(RollbackOffered);
        Assert.Contains("Launch : The previous version of the content can be started instead (2 failed start(s) of the game's code).", m_Rig.Lines.Infos);

        Panel.UIRetry.OnRollbackButtonClick();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", m_Rig.Lines.Lines.Select(line => line.Message)));

        Assert.True(InGameScene(m_Good));
        Assert.Contains("Launch : The game's code failed to load 2 time(s); starting the previous version of the content instead.", m_Rig.Lines.Warnings);
        Assert.Contains(m_Rig.Lines.Infos, line => line.StartsWith("Launch : Rolled back to the previous version of the content (content ", StringComparison.Ordinal) && line.Contains(", built ", StringComparison.Ordinal));
        var lines = m_Rig.Lines.Infos.ToList();
        Assert.True(lines.LastIndexOf("InitializeDllAssembly Succeeded, 1/1") > lines.IndexOf("InitializeDllAssembly Failure, 0/1"));
        var catalog = ContentSystem.Current.LoadedCatalogs.Single();
        Assert.Equal(Path.Combine(m_Rig.DataFolder, "ContentCache", "catalogs", "previous", "catalog_12.json"), catalog.Source);
        Assert.Contains(catalog.Catalog.Entries, entry => entry.Key == TestContent.CodeKey);
    }

    public static TheoryData<int, bool> NeverOffered => new()
    {
        { 0, true },   // the settings do not allow it
        { 1, false },  // nothing earlier is cached to go back to
    };

    [Theory]
    [MemberData(nameof(NeverOffered))]
    public async Task TheRollbackIsNotOfferedUnlessTheSettingsAllowItAndAPreviousVersionIsCached(int rollbackAfterFailures, bool firstLaunchGood)
    {
        await StartAsync(rollbackAfterFailures, firstLaunchGood);

        FailCodeStage(times: 3);

        Assert.False(RollbackOffered);
        Assert.DoesNotContain(m_Rig.Lines.Infos, line => line.StartsWith("Launch : The previous version", StringComparison.Ordinal));
    }
}
