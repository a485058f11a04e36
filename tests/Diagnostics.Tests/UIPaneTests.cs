using System.Text.Json;
using Diagnostics.Panes;
using Engine;
using Engine.Scenes;
using Framework.Kernel;
using Framework.UI;
using Platform.Content;
using Shell.Tools.Content;
using TestSupport;

namespace Diagnostics.Tests;

public sealed class UIPaneTests : OverlayTest, IAsyncLifetime
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(20);

    private readonly string m_Root = Directory.CreateTempSubdirectory("ui-pane-").FullName;

    public Task InitializeAsync()
    {
        var content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Forms"));
        var assets = new List<object>();
        foreach (var key in new[] { "Hud", "Dialog" })
        {
            File.WriteAllText(Path.Combine(content, "Forms", key + ".template.json"), $$"""
                { "name": "{{key}}", "objects": [ { "name": "{{key}}", "components": [
                    { "type": "Engine.UIRect", "fields": {} }, { "type": "{{typeof(PaneTestForm).FullName}}" } ] } ] }
                """);
            assets.Add(new { file = $"Forms/{key}.template.json", key, labels = new[] { "ui" } });
        }

        File.WriteAllText(Path.Combine(content, ContentManifest.FileName),
            JsonSerializer.Serialize(new { groups = new object[] { new { name = "forms", location = "packaged", assets } } }));
        var packaged = Path.Combine(m_Root, "aa");
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content, CdnFolder = Path.Combine(m_Root, "cdn"), PackagedFolder = packaged, RemotePath = "ui/test", AppVersionCode = 1,
        });
        ContentSystem.Current = new ContentSystem(new ContentSettings { PackagedFolder = packaged, CacheFolder = Path.Combine(m_Root, "cache") });
        var init = ContentSystem.Current.InitializeAsync();
        Assert.True(EngineFrames.RunUntilRealtime(() => init.IsDone, s_Timeout));
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        ContentSystem.Current = null!;
        Directory.Delete(m_Root, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public void GroupsListTheirOpenFormsBottomToTop()
    {
        ShowPane<UIPane>();
        Assert.Equal(["The UI module is not active."], BodyLines);

        SceneManager.LoadScene(SceneDocument.Parse(GameScene, "Game.json")!);
        var ui = Game.GetModule<IUIModule>()!;
        ui.OpenUI("Hud", "Hud", "Main");
        ui.OpenUI("Dialog", "Dialog", "Main");
        Assert.True(EngineFrames.RunUntilRealtime(() => ui.GetUIGroup("Main")!.GetAllUIFormCount() == 2, s_Timeout), string.Join(" | ", LogSink.Lines.Select(l => l.Message)));
        Frame();

        var lines = BodyLines;
        Assert.Equal("2 groups, 2 open forms, 0 loading", lines[0]);
        Assert.Equal("Group / form\tAsset\tDepth\tState", lines[1]);
        Assert.Equal("Background\t\t0\t0 open, 0 waiting", lines[2]);
        Assert.Equal("Main\t\t3000\t2 open, 0 waiting", lines[3]);
        Assert.Matches(@"^    Hud\tHud\t\d+\tpaused$", lines[4]);
        Assert.Matches(@"^    Dialog\tDialog\t\d+\tresumed$", lines[5]);
        Assert.True(int.Parse(lines[5].Split('\t')[2]) > int.Parse(lines[4].Split('\t')[2]), "the top form sorts above the one below");
    }

    [Fact]
    public void AQueueGroupListsTheFormsWaitingForTheShownOneAndTheFocusIsShownLast()
    {
        ShowPane<UIPane>();
        SceneManager.LoadScene(SceneDocument.Parse(GameScene, "Game.json")!);
        var ui = Game.GetModule<IUIModule>()!;
        var main = ui.GetUIGroup("Main")!;
        main.IsQueue = true;
        ui.OpenUI("Hud", "Hud", "Main");
        ui.OpenUI("Dialog", "Dialog", "Main", priority: 2, userData: null);
        Assert.True(EngineFrames.RunUntilRealtime(() => main.GetQueuedUICount() == 1, s_Timeout), string.Join(" | ", LogSink.Lines.Select(l => l.Message)));
        Frame();

        var lines = BodyLines;
        Assert.Equal("Main\t\t3000\t1 open, 0 waiting, queue of 1", lines[3]);
        Assert.Matches(@"^    Hud\tHud\t\d+\tresumed$", lines[4]);
        Assert.Equal("    Dialog\tDialog\t\tqueued 1, priority 2", lines[5]);
        Assert.Equal("Focus\tnone", lines[^1]);
    }

    private const string GameScene = """
        {
          "name": "Game",
          "objects": [
            { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ], "children": [
              { "name": "ReferencePool", "components": [ { "type": "Framework.Kernel.ReferencePoolModule" } ] },
              { "name": "Event", "components": [ { "type": "Framework.Event.EventModule" } ] },
              { "name": "Resource", "components": [ { "type": "Framework.Resource.ResourceModule" } ] },
              { "name": "ObjectPool", "components": [ { "type": "Framework.ObjectPool.ObjectPoolModule" } ] },
              { "name": "UI", "components": [ { "type": "Framework.UI.UIModule", "fields": {
                  "m_UIRoot": { "$ref": 1 }, "m_UIGroupList": ["Background", "Main"] } } ] }
            ] },
            { "name": "UIRoot", "id": 1, "components": [
                { "type": "Engine.UIRect", "fields": {} }, { "type": "Engine.UI.Canvas", "fields": {} } ] }
          ]
        }
        """;
}

public sealed class PaneTestForm : UIFormBase;
