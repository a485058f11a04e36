/*
 * Drives the UI module through its awkward cases: shared, failed, refused and destroyed instances,
 * and requests made while another request is running. Each test starts a game through the base
 * class, issues requests and compares the exact order of journal lines, the logged errors and what
 * remains in the queues and the pool. Where a load would blur the order, Warm first puts instances
 * in the pool so that an open completes inside the call. Code is injected into a running request
 * through UIJournal.Hook or an event subscription.
 */
using Engine;
using Engine.Scenes;
using Framework.Kernel;
using Framework.UI;
using Platform.Content;
using TestSupport;

namespace Framework.Tests.UI;

/// <summary>
/// What the module does where an instance cannot arrive the ordinary way, and with requests made from inside hooks
/// and event handlers: no open waits for ever, no request is carried out twice.
/// </summary>
public sealed class UIModuleDecisionTests : UITestBase
{
    /// <summary>
    /// Instances are shared by asset name, not UI name, so two opens of asset "A" make one loading
    /// entry. Shop takes the instance, and the open in Popup stays queued until the close hands it
    /// back.
    /// </summary>
    [Fact]
    public void AUINameThatDiffersFromItsAssetNameSharesTheLoadingInstanceAndAnotherGroupWaitsUntilItIsClosed()
    {
        StartGame();
        UI.OpenUI("Shop", "A", "Main", null);
        UI.OpenUI("A", "A", "Popup", null);
        Assert.Single(Module.LoadingUI);

        RunUntil(() => UI.IsUIOpen("Shop"));
        var shop = Group("Main").GetUIForm("Shop");
        EngineFrames.RunFrames(2);
        Assert.False(UI.IsUIOpen("A"));
        Assert.Single(InternalGroup("Popup").WaitingTasks);
        Journal.Clear();

        UI.CloseUI("Shop");

        // The close and the waiting open both finish inside CloseUI. No OnMyInit line appears,
        // because the instance was initialized when it opened as Shop. The space after "OnMyOpen"
        // is there because the user data is null.
        Assert.Equal(["Shop OnUnsubscribeEvents", "Shop OnMyClose", "Shop deactivated", "CloseUI Shop", "A OnSubscribeEvents", "A OnMyOpen ", "OpenUISuccess A", "A OnDepthChange 100"], Journal);
        Assert.Same(shop, Group("Popup").GetUIForm("A"));
        Assert.Equal(1, ((JournalForm)shop!).InitCount);
        Assert.Empty(LogSink.Errors);
    }

    /// <summary>
    /// Two opens in different groups wait for "Broken", so its single failure has to clear both
    /// queues. The open of A stands behind the first one in Main and would never run if that one
    /// stayed.
    /// </summary>
    [Fact]
    public void AFailedInstantiationDiscardsEveryOpenWaitingForItsAssetAndTheRequestsBehindGoOn()
    {
        StartGame();
        UI.OpenUI("Ghost", "Broken", "Main", null);
        UI.OpenUI("Ghost too", "Broken", "Popup", null);
        UI.OpenUI("A", "A", "Main", null);
        Assert.Equal(["Broken", "A"], Module.LoadingUI.Values);

        RunUntil(() => UI.IsUIOpen("A"));

        // One line for two discarded opens, as they shared one load. The message ends in two full
        // stops: one belongs to the content error, the other is added by the module. Lines from
        // other sources are filtered out.
        Assert.Equal(
            ["UIModule : Load ui asset failed. Asset name: Broken, error message :Content \"Broken\" is not a valid scene document.."],
            LogSink.Errors.Where(line => line.StartsWith("UIModule", StringComparison.Ordinal)));
        Assert.DoesNotContain(Journal, line => line.Contains("Ghost", StringComparison.Ordinal));
        Assert.All(Module.GetAllUIGroups(), group => Assert.Empty(((UIGroup)group).WaitingTasks));
        Assert.Empty(Module.LoadingUI);
    }

    /// <summary>
    /// "Plain" loads without error but has no form component, so the refusal comes after
    /// instantiation. The object must then be neither pooled nor left in the scene, and A, queued
    /// behind it, must still open.
    /// </summary>
    [Fact]
    public void ATemplateWithoutAFormIsReleasedAndItsOpenDiscarded()
    {
        StartGame();
        UI.OpenUI("Plain", "Plain", "Main", null);
        UI.OpenUI("A", "A", "Main", null);

        RunUntil(() => UI.IsUIOpen("A"));

        Assert.Equal(["UIModule : Can not find UIForm."], LogSink.Errors);
        Assert.False(Module.Pool!.IsHasObject("Plain"));
        Assert.Null(SceneObject.Find("Plain"));
        Assert.Empty(InternalGroup("Main").WaitingTasks);
    }

    /// <summary>
    /// Covers both moments at which an instance can arrive: frames later, with the close of A
    /// queued behind the open, or inside OpenUI itself when the template is already loaded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInstanceArrivingAtAFullPoolIsReleasedAndTheOpenWaitingForItDiscarded(bool templateCached)
    {
        StartGame(capacity: 1);
        // A cached template instantiates before the open returns, so the open must not be queued behind it.
        var template = templateCached ? ContentSystem.Current.LoadAssetAsync<SceneTemplate>("B") : null;
        // Without a template the condition is true at once, so the uncached case goes on with
        // nothing loaded.
        RunUntil(() => template?.IsDone ?? true);

        Open("A");
        UI.OpenUI("B", "B", "Main", null);
        UI.CloseUI("A");

        RunUntil(() => !UI.IsUIOpen("A"));

        Assert.Equal(["UIModule : UI pool is full, can not open UI. Asset name: B."], LogSink.Errors);
        Assert.False(UI.IsUIOpen("B"));
        Assert.Null(SceneObject.Find("B"));
        // The single place still belongs to A, now closed and unused; B was never counted.
        Assert.Equal(1, Module.Pool!.UsingCount + Module.Pool.UnusedCount);
        Assert.Empty(InternalGroup("Main").WaitingTasks);
        // Gives back the reference this test took itself; the uncached case has none.
        template?.Release();
    }

    /// <summary>
    /// Both names fail before OpenUI returns, so no later callback would come to remove a queued
    /// open. The final Open("A") in the same group shows that nothing blocks it.
    /// </summary>
    [Theory]
    [InlineData("", "Load asset name is invalid.")]
    [InlineData("Missing", "No content has the key \"Missing\".")]
    public void AnInstantiationThatFailsAtOnceQueuesNoOpenThatWouldBlockItsGroup(string assetName, string message)
    {
        StartGame();

        UI.OpenUI("Nameless", assetName, "Main", null);

        Assert.Equal("UIModule : Load ui asset failed. Asset name: " + assetName + ", error message :" + message + ".", LogSink.Errors[^1]);
        Assert.Empty(InternalGroup("Main").WaitingTasks);
        Assert.Empty(Module.LoadingUI);
        Open("A");
    }

    /// <summary>
    /// The pool still has an entry for A after its object is destroyed. The open must drop that
    /// entry and load afresh, which the loading entry, the second OnMyInit and the total of one
    /// pooled object show.
    /// </summary>
    [Fact]
    public void APooledInstanceDestroyedElsewhereIsLetGoAndTheOpenGetsANewOne()
    {
        StartGame();
        Open("A");
        var dead = Group("Main").GetUIForm("A")!.SceneObject;
        UI.CloseUI("A");
        SceneObject.Destroy(dead);
        Journal.Clear();

        UI.OpenUI("A", "A", "Main", "new");
        Assert.Single(Module.LoadingUI);
        RunUntil(() => UI.IsUIOpen("A"));

        Assert.NotSame(dead, Group("Main").GetUIForm("A")!.SceneObject);
        Assert.Equal(["A OnMyInit new", "A OnInitUIListeners", "A OnSubscribeEvents", "A OnMyOpen new", "OpenUISuccess A", "A OnDepthChange 100"], Journal);
        Assert.Equal(1, Module.Pool!.UsingCount + Module.Pool.UnusedCount);
        Assert.Equal(0, ContentSystem.Current.ReferenceCount(dead));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void RequestsFromAnEventHandlerJoinThePassAlreadyRunning()
    {
        StartGame();
        Warm("A", "B");
        var first = true;
        // The handler also runs for B's success; the name test and the flag keep it from asking
        // again.
        Game.GetModule<Framework.Event.IEventModule>()!.Subscribe<OpenUISuccessEventArgs>((_, e) =>
        {
            if (first && ((OpenUISuccessEventArgs)e).UIForm!.UIName == "A")
            {
                first = false;
                UI.OpenUI("B", "B", "Main", null);
                UI.CloseUI("A");
            }
        });

        UI.OpenUI("A", "A", "Main", null);

        // The nested requests wait until A's open has ended with its depth change, then run in
        // order before the outer OpenUI returns. With A gone, B moves down from depth 200 to 100.
        Assert.Equal(
            [
                "A OnSubscribeEvents", "A OnMyOpen ", "OpenUISuccess A", "A OnDepthChange 100",
                "B OnSubscribeEvents", "B OnMyOpen ", "OpenUISuccess B", "B OnDepthChange 200", "A OnMyPause",
                "A OnUnsubscribeEvents", "A OnMyClose", "A deactivated", "CloseUI A", "B OnDepthChange 100",
            ],
            Journal);
        Assert.Equal(["B"], Group("Main").GetAllUIForm().Select(form => form.UIName));
        Assert.Empty(LogSink.Errors);
    }

    /// <summary>
    /// CloseAllUI empties the queue while B's open is still being carried out. That open finishes
    /// first, then A is closed, and B stays open at depth 100. If B's record were handed back
    /// twice, two later Create calls could return the same object.
    /// </summary>
    [Fact]
    public void AHookThatDropsItsGroupsQueueWhileItsOwnRequestRunsFinishesThatRequestOnce()
    {
        StartGame();
        Warm("B");
        Open("A");
        UIJournal.Current.Hook = (form, what) =>
        {
            if (form.UIName == "B" && what.StartsWith("OnMyOpen", StringComparison.Ordinal))
            {
                UI.CloseAllUI();
            }
        };
        Journal.Clear();

        UI.OpenUI("B", "B", "Main", null);

        Assert.Equal(
            [
                "B OnSubscribeEvents", "B OnMyOpen ", "OpenUISuccess B", "B OnDepthChange 200", "A OnMyPause",
                "A OnUnsubscribeEvents", "A OnMyClose", "A deactivated", "CloseUI A", "B OnDepthChange 100",
            ],
            Journal);
        Assert.Empty(InternalGroup("Main").WaitingTasks);

        // Each request went back to the reference pool once: new ones are distinct records.
        var tasks = Enumerable.Range(0, 3).Select(_ => UITask.Create("x", "x", UITaskType.OpenUI, null)).ToList();
        Assert.Equal(3, tasks.Distinct().Count());
        Assert.Empty(LogSink.Errors);
    }

    /// <summary>
    /// A sits below B and is updated first, so its hook asks for the close before B's turn. B still
    /// gets its update in that frame, and the close follows in the same step.
    /// </summary>
    [Fact]
    public void RequestsFromOnMyUpdateRunAfterTheGroupHasUpdatedEveryForm()
    {
        StartGame();
        Open("A");
        Open("B");
        UIJournal.Current.RecordUpdates = true;
        UIJournal.Current.Hook = (form, what) =>
        {
            if (form.UIName == "A" && what.StartsWith("OnMyUpdate", StringComparison.Ordinal))
            {
                UI.CloseUI("B");
            }
        };
        Journal.Clear();

        EngineLoop.Step(0.5f);

        Assert.Equal(["A OnMyUpdate 0.5", "B OnMyUpdate 0.5", "B OnUnsubscribeEvents", "B OnMyClose", "B deactivated", "CloseUI B", "A OnMyResume"], Journal);
    }

    [Fact]
    public void AHookOrHandlerThatThrowsIsReportedAndTheRequestStillCompletes()
    {
        StartGame();
        Game.GetModule<Framework.Event.IEventModule>()!.Subscribe<OpenUISuccessEventArgs>((_, _) => throw new InvalidOperationException("handler"));
        UIJournal.Current.Hook = (_, what) =>
        {
            if (what.StartsWith("OnMyOpen", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("hook");
            }
        };

        Open("A");
        UI.CloseUI("A");

        Assert.False(UI.IsUIOpen("A"));
        // Takes the first line of each message and the text after its last ": ", which leaves just
        // the exception's own words. The hook comes first, since OnMyOpen runs before the success
        // event.
        Assert.Equal(["hook", "handler"], LogSink.Lines.Where(line => line.Type == LogType.Exception).Select(line => line.Message.Split('\n')[0].Split(": ")[^1]));
        Assert.Empty(InternalGroup("Main").WaitingTasks);
    }

    /// <summary>Opens and closes each form once so that its instance waits in the pool.</summary>
    private void Warm(params string[] names)
    {
        // Each form is closed before the next opens, so none is paused or stacked on the way.
        foreach (var name in names)
        {
            Open(name);
            UI.CloseUI(name);
        }

        // Drops the lines of the warm-up, so callers can compare the whole journal with what
        // follows.
        Journal.Clear();
    }
}
