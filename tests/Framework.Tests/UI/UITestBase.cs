/*
 * Gives UI tests a running game to act on. Before each test the content system is built over
 * packaged templates and stepped until it is ready; the test then calls StartGame, which loads a
 * scene written as JSON and subscribes to the UI events. Helpers open forms, move the mouse and
 * step frames, because loading and input take effect only as frames run. UI events and the forms'
 * own lines meet in one journal, which tests compare by order. After the test the content system
 * is replaced before the packaged content is disposed.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Kernel;
using Framework.Resource;
using Framework.UI;
using Platform.Content;
using TestSupport;

namespace Framework.Tests.UI;

/// <summary>
/// A game scene from a document (kernel, reference pool, events, resources, object pools and the UI module with its
/// root canvas, camera and event system) over packaged form templates, on a 1280x720 screen. The UI events are
/// written to the journal as "OpenUISuccess name" and "CloseUI name", with the frame they came in.
/// </summary>
[EngineThread]
public abstract class UITestBase : FrameworkTestBase, IAsyncLifetime
{
    protected static readonly string[] DefaultGroups = ["Background", "Main", "Popup"];

    /// <summary>
    /// Real time, not game time: the limit after which a wait fails. A condition that holds earlier
    /// ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Null until InitializeAsync has built it, so DisposeAsync must cope with a build that failed.
    /// </summary>
    private UIContent? m_Content;

    protected IUIModule UI => Game.GetModule<IUIModule>()!;

    internal UIModule Module => (UIModule)UI;

    protected ResourceModule Resources => (ResourceModule)Game.GetModule<IResourceModule>()!;

    protected static List<string> Journal => UIJournal.Current.Lines;

    /// <summary>Frames in which each UI event came, by its journal line.</summary>
    protected List<(string Line, int Frame)> Events { get; } = [];

    public Task InitializeAsync()
    {
        m_Content = UIContent.Build();
        ContentSystem.Current = new ContentSystem(m_Content.Settings);
        var init = ContentSystem.Current.InitializeAsync();
        // Steps frames while waiting instead of awaiting, and returns a completed task, so the
        // work stays on the calling thread.
        Assert.True(EngineFrames.RunUntilRealtime(() => init.IsDone, Timeout));
        Assert.Equal(ContentStatus.Succeeded, init.Status);
        // The status is read first; the handle is given back only after that.
        init.Release();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // The static reference must stop pointing at the packaged content before that content is
        // disposed.
        ContentSystem.Current = new ContentSystem(new ContentSettings());
        m_Content?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Loads the game scene with these groups and activates the UI module.</summary>
    protected void StartGame(string[]? groups = null, int capacity = 8, float expireTime = 60)
    {
        SceneManager.LoadScene(SceneDocument.Parse(GameScene(groups ?? DefaultGroups, capacity, expireTime), "Game.json")!);
        // Subscribed before the UI module is first asked for here, so its events cannot come
        // before the recorder.
        var events = Game.GetModule<IEventModule>()!;
        events.Subscribe<OpenUISuccessEventArgs>((sender, e) => Record(sender, "OpenUISuccess " + ((OpenUISuccessEventArgs)e).UIForm!.UIName));
        events.Subscribe<CloseUIEventArgs>((sender, e) => Record(sender, "CloseUI " + ((CloseUIEventArgs)e).UIName));
        Assert.NotNull(UI);
    }

    /// <summary>Steps frames until the condition holds, giving the content system's threads time to land.</summary>
    protected void RunUntil(Func<bool> condition) =>
        Assert.True(EngineFrames.RunUntilRealtime(condition, Timeout), "log: " + string.Join(" | ", LogSink.Lines.Select(line => line.Message)) + " journal: " + string.Join(" | ", Journal));

    /// <summary>Opens a form and waits until it is open.</summary>
    protected void Open(string uiName, string? assetName = null, string group = "Main", object? userData = null)
    {
        // Without an asset name the form's own name is used, so Open("Menu") loads the asset
        // "Menu".
        UI.OpenUI(uiName, assetName ?? uiName, group, userData);
        RunUntil(() => UI.GetUIGroup(group)!.IsHasUI(uiName));
    }

    protected IUIGroup Group(string name) => UI.GetUIGroup(name)!;

    internal UIGroup InternalGroup(string name) => (UIGroup)Group(name);

    /// <summary>
    /// Throws if the form is of another type; a form that is not there gives null, in spite of the
    /// return type.
    /// </summary>
    protected static T Form<T>(IUIGroup group, string uiName) where T : UIFormBase => (T)group.GetUIForm(uiName)!;

    /// <summary>
    /// The new position is noticed only when a frame runs, hence the step.
    /// </summary>
    protected static void MoveTo(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        EngineLoop.Step(1f / 60);
    }

    /// <summary>
    /// Takes three frames: move, press and release. The button is up again at the end, so clicks
    /// can follow one another.
    /// </summary>
    protected static void Click(float x, float y)
    {
        MoveTo(x, y);
        Input.SetMouseButton(0, true);
        EngineLoop.Step(1f / 60);
        Input.SetMouseButton(0, false);
        EngineLoop.Step(1f / 60);
    }

    private void Record(object? sender, string line)
    {
        // UI events must be sent by a group; another sender fails inside the event handler.
        Assert.IsAssignableFrom<IUIGroup>(sender);
        Journal.Add(line);
        // Clearing the journal does not clear this list, so its indexes do not match those of the
        // journal after a clear.
        Events.Add((line, Time.FrameCount));
    }

    /// <summary>
    /// With two dollar signs, single braces are JSON and double braces insert values. The "$ref"
    /// numbers link the module's fields to the objects with ids 1 and 2 further down. The expiry
    /// time is written with the invariant culture, since a decimal comma, as in 0,5, would break
    /// the JSON.
    /// </summary>
    private static string GameScene(string[] groups, int capacity, float expireTime) => $$"""
        {
          "name": "Game",
          "objects": [
            { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ], "children": [
              { "name": "ReferencePool", "components": [ { "type": "Framework.Kernel.ReferencePoolModule" } ] },
              { "name": "Event", "components": [ { "type": "Framework.Event.EventModule" } ] },
              { "name": "Resource", "components": [ { "type": "Framework.Resource.ResourceModule" } ] },
              { "name": "ObjectPool", "components": [ { "type": "Framework.ObjectPool.ObjectPoolModule" } ] },
              { "name": "UI", "components": [ { "type": "Framework.UI.UIModule", "fields": {
                  "m_UIRoot": { "$ref": 1 }, "m_UICamera": { "$ref": 2 },
                  "m_UIGroupList": {{System.Text.Json.JsonSerializer.Serialize(groups)}},
                  "m_UIObjectPoolCapacity": {{capacity}}, "m_UIObjectPoolExpireTime": {{expireTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ] }
            ] },
            { "name": "UICamera", "id": 2, "components": [ { "type": "Engine.Camera" } ] },
            { "name": "UIRoot", "id": 1, "components": [
                { "type": "Engine.UIRect", "fields": {} },
                { "type": "Engine.UI.Canvas", "fields": {} },
                { "type": "Engine.UI.PointerTargets", "fields": {} } ] },
            { "name": "UIInput", "components": [ { "type": "Engine.UI.UIInput" } ] }
          ]
        }
        """;
}
