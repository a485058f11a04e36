/*
 * Builds a small content set in a temp folder, loads it through the content system and opens two
 * forms in one UI group, so that the benchmark can close and reopen one of them. Setup depends on
 * its order: the templates and manifest are written, built into a packaged folder and read by the
 * content system before the scene with the framework's modules is loaded and a form is asked for.
 * Loading is waited for by running frames, and the temp folder stays until cleanup.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Kernel;
using Framework.UI;
using Platform.Content;
using Shell.Tools.Content;
using TestSupport;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>A form with a button and a label, as game panels are.</summary>
public sealed class BenchForm : UIFormBase
{
    public int Opens { get; private set; }

    protected override void OnMyOpen(object? userData) => Opens++;
}

/// <summary>
/// Opening a pooled form over another in its group and closing it again: the queue, the spawn and recycle, the hooks,
/// both UI events with a subscriber, the pause and resume of the form below and the depth refresh. Once warm this
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UIFormBenchmarks
{
    private const string Template = """
        { "name": "Panel", "objects": [ { "name": "Panel", "components": [
            { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
            { "type": "Engine.UI.Image", "fields": {} },
            { "type": "Shell.Benchmarks.FrameworkCore.BenchForm" } ],
          "children": [
            { "name": "Button", "components": [ { "type": "Engine.UIRect", "fields": { "m_SizeDelta": [160, 40] } },
                { "type": "Engine.UI.Image", "fields": {} }, { "type": "Engine.UI.Button", "fields": {} } ],
              "children": [ { "name": "Label", "components": [ { "type": "Engine.UIRect", "fields": {} },
                  { "type": "Engine.UI.Text", "fields": { "m_Text": "确定" } } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The "$ref": 1 of m_UIRoot points at the object with "id": 1, the UIRoot canvas, so the two
    /// numbers must stay equal. "Main" is the one group listed, and the OpenUI calls name it.
    /// </summary>
    private const string GameScene = """
        { "name": "Game", "objects": [
            { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ], "children": [
              { "name": "ReferencePool", "components": [ { "type": "Framework.Kernel.ReferencePoolModule" } ] },
              { "name": "Event", "components": [ { "type": "Framework.Event.EventModule" } ] },
              { "name": "Resource", "components": [ { "type": "Framework.Resource.ResourceModule" } ] },
              { "name": "ObjectPool", "components": [ { "type": "Framework.ObjectPool.ObjectPoolModule" } ] },
              { "name": "UI", "components": [ { "type": "Framework.UI.UIModule", "fields": { "m_UIRoot": { "$ref": 1 }, "m_UIGroupList": ["Main"] } } ] } ] },
            { "name": "UIRoot", "id": 1, "components": [ { "type": "Engine.UIRect", "fields": {} }, { "type": "Engine.UI.Canvas", "fields": {} } ] } ] }
        """;

    /// <summary>
    /// Keeps the log lines in memory so that Wait can put them in its exception when loading fails.
    /// </summary>
    private readonly MemoryLogSink m_Log = new();
    private string m_Root = null!;
    private IUIModule m_UI = null!;
    /// <summary>
    /// Raised by both the open and the close handler, which gives each event a subscriber that does
    /// a little work.
    /// </summary>
    private int m_Events;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        Log.SetSinks(m_Log);
        (Screen.Width, Screen.Height) = (1280, 720);
        m_Root = Directory.CreateTempSubdirectory("ui-bench-").FullName;
        var content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Forms"));
        File.WriteAllText(Path.Combine(content, "Forms", "Panel.template.json"), Template);
        // Replaces the template's name and its root object's name, so one text serves both forms.
        // The quotes in the pattern limit it to whole values.
        File.WriteAllText(Path.Combine(content, "Forms", "Menu.template.json"), Template.Replace("\"Panel\"", "\"Menu\""));
        // The property names are serialized as they stand and become the manifest's keys, so
        // renaming one changes the file. Panel gives file "Forms/Panel.template.json", key "Panel"
        // and label "ui".
        var assets = new[] { "Panel", "Menu" }.Select(key => new { file = $"Forms/{key}.template.json", key, labels = new[] { "ui" } });
        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), JsonSerializer.Serialize(new { groups = new[] { new { name = "forms", location = "packaged", assets } } }));
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = Path.Combine(m_Root, "cdn"),
            PackagedFolder = Path.Combine(m_Root, "aa"),
            RemotePath = "bench",
            AppVersionCode = 1,
        });
        // Reads the "aa" folder that the build above was told to write; the two paths must agree.
        // The cache lies under the same root, so cleanup removes it as well.
        ContentSystem.Current = new ContentSystem(new ContentSettings { PackagedFolder = Path.Combine(m_Root, "aa"), CacheFolder = Path.Combine(m_Root, "cache") });
        var init = ContentSystem.Current.InitializeAsync();
        Wait(() => init.IsDone);

        SceneManager.LoadScene(SceneDocument.Parse(GameScene, "Game.json")!);
        m_UI = Game.GetModule<IUIModule>()!;
        Game.GetModule<IEventModule>()!.Subscribe<OpenUISuccessEventArgs>((_, _) => m_Events++);
        Game.GetModule<IEventModule>()!.Subscribe<CloseUIEventArgs>((_, _) => m_Events++);
        m_UI.OpenUI("Menu", "Menu", "Main");
        m_UI.OpenUI("Panel", "Panel", "Main");
        // Both forms must be open before the warm-up, since the measured method begins by closing
        // Panel.
        Wait(() => m_UI.IsUIOpen("Menu") && m_UI.IsUIOpen("Panel"));
        // Sixteen rounds of the measured method run here, so that first-use work falls in setup
        // and not in the figures.
        for (var i = 0; i < 16; i++)
        {
            OpenAndClosePooledForm();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Root, recursive: true);

    [Benchmark]
    public void OpenAndClosePooledForm()
    {
        // Panel is open on entry and open again on return, so each invocation leaves the next one
        // the state it needs. Menu stays open throughout.
        m_UI.CloseUI("Panel");
        m_UI.OpenUI("Panel", "Panel", "Main");
    }

    /// <summary>
    /// Runs frames until the condition holds, for at most 30 seconds. Giving up throws, so
    /// measuring does not begin with content missing.
    /// </summary>
    private void Wait(Func<bool> condition)
    {
        if (!EngineFrames.RunUntilRealtime(condition, TimeSpan.FromSeconds(30)))
        {
            throw new InvalidOperationException("The UI benchmark's content did not load: " + string.Join(" | ", m_Log.Lines.Select(line => line.Message)));
        }
    }
}
