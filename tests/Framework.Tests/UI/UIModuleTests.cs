/*
 * Checks the UI module's ordinary behaviour against real packaged forms: group setup, stacking,
 * queueing, pooling, expiry, bulk closes, shutdown, refused requests and pointer order. Tests
 * start a game with StartGame, act through UI and inspect the module, its groups and the pool
 * behind it. The journal holds form hooks and UI events in one list, so an exact comparison also
 * fixes their order; it is cleared before the step under test. Opens that need a load finish only
 * after frames have run, while pooled ones finish inside the call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Kernel;
using Framework.UI;
using Platform.Content;
using TestSupport;

namespace Framework.Tests.UI;

/// <summary>Forms from content opened, stacked, closed and pooled by the UI module and its groups.</summary>
public sealed class UIModuleTests : UITestBase
{
    /// <summary>
    /// Each row holds the configured names, the resulting groups with their depths, and the
    /// expected errors. Depth grows by 3000 for each group created. In the second row the repeated
    /// "Main" is refused and uses up no step, so Popup gets 3000 rather than 6000.
    /// </summary>
    public static TheoryData<string[], string[], string[]> GroupLists => new()
    {
        { ["Background", "Main", "Popup"], ["Background 0", "Main 3000", "Popup 6000"], [] },
        { ["Main", "Main", "Popup"], ["Main 0", "Popup 3000"], ["UIModule : UI group is already exist, group name : Main."] },
    };

    [Theory]
    [MemberData(nameof(GroupLists))]
    public void TheSceneDocumentConfiguresTheModuleAndItsGroupsLayerAboveEachOther(string[] names, string[] groups, string[] errors)
    {
        StartGame(names, capacity: 5, expireTime: 12.5f);

        Assert.Equal(errors, LogSink.Errors);
        Assert.Equal(groups, Module.GetAllUIGroups().Select(group => group.GroupName + " " + group.GroupDepth));
        var root = SceneObject.Find("UIRoot")!;
        Assert.Same(root.Transform, UI.UIRoot);
        Assert.Same(SceneObject.Find("UICamera")!.GetComponent<Camera>(), UI.UICamera);
        Assert.Equal((5, 12.5f), (UI.UIObjectPoolCapacity, UI.UIObjectPoolExpireTime));
        Assert.Equal(Layers.UI, root.Layer);

        // One frame runs before the canvases and their rectangles are read.
        EngineLoop.Step(1f / 60);
        foreach (var group in Module.GetAllUIGroups())
        {
            var groupObject = group.GroupRoot.SceneObject;
            var canvas = groupObject.GetComponent<Canvas>()!;
            Assert.Same(root.Transform, group.GroupRoot.Parent);
            Assert.Equal((true, group.GroupDepth, Layers.UI), (canvas.OverrideSorting, canvas.SortingOrder, groupObject.Layer));
            Assert.NotNull(groupObject.GetComponent<PointerTargets>());
            Assert.Equal(new Rect(0, 0, 1280, 720), groupObject.UIRect!.WorldRect);
        }
    }

    /// <summary>
    /// The first form in a group gets depth 100 and the next 200. The lower form is paused only
    /// after the upper one has opened and received its depth, and resumes after the upper one's
    /// close event.
    /// </summary>
    [Fact]
    public void BOpeningOverAPausesAAndClosingBResumesIt()
    {
        StartGame();
        Open("A", userData: "a");
        Assert.Equal(["A OnMyInit a", "A OnInitUIListeners", "A OnSubscribeEvents", "A OnMyOpen a", "OpenUISuccess A", "A OnDepthChange 100"], Journal);

        Journal.Clear();
        Open("B", userData: "b");
        Assert.Equal(["B OnMyInit b", "B OnInitUIListeners", "B OnSubscribeEvents", "B OnMyOpen b", "OpenUISuccess B", "B OnDepthChange 200", "A OnMyPause"], Journal);
        var main = InternalGroup("Main");
        Assert.Equal(["A", "B"], main.GetAllUIForm().Select(form => form.UIName));
        Assert.Equal((100, 200), (main.GetUINode("A")!.Value.Depth, main.GetUINode("B")!.Value.Depth));
        // The canvas order equals the form's depth inside its group; the group's own 3000 is not
        // added to it.
        Assert.Equal((200, 100), (Form<UIFormBase>(main, "B").CachedCanvas!.SortingOrder, Form<UIFormBase>(main, "A").CachedCanvas!.SortingOrder));

        Journal.Clear();
        // Taken before the close, because afterwards the group no longer lists the form and its
        // UIName is null.
        var b = main.GetUIForm("B")!;
        UI.CloseUI("B");
        Assert.Equal(["B OnUnsubscribeEvents", "B OnMyClose", "B deactivated", "CloseUI B", "A OnMyResume"], Journal);
        Assert.Null(b.UIName);
        Assert.False(b.SceneObject.ActiveSelf);
        // A is in use and B waits unused: a close keeps the instance in the pool.
        Assert.Equal((1, 1), (Module.Pool!.UsingCount, Module.Pool.UnusedCount));
        Assert.Empty(LogSink.Errors);
    }

    /// <summary>
    /// Opening a name that is already open creates nothing: the same instance gets OnMyOpen with
    /// the new data, without a close or a second OnMyInit. A and B swap places, so A goes from
    /// depth 100 to 200 and B from 200 to 100.
    /// </summary>
    [Fact]
    public void OpeningAFormThatIsOpenReopensTheSameInstanceOnTop()
    {
        StartGame();
        Open("A");
        Open("B");
        var a = Group("Main").GetUIForm("A");
        Journal.Clear();

        UI.OpenUI("A", "A", "Main", "again");

        Assert.Equal(["A OnSubscribeEvents", "A OnMyOpen again", "OpenUISuccess A", "A OnMyResume", "A OnDepthChange 200", "B OnMyPause", "B OnDepthChange 100"], Journal);
        Assert.Equal(["B", "A"], Group("Main").GetAllUIForm().Select(form => form.UIName));
        Assert.Same(a, Group("Main").GetAllUIForm()[^1]);
        // The reopened form must also be the last child of its parent, not just the last in the
        // group's list.
        Assert.Same(a!.Transform, a.Transform.Parent!.GetChild(a.Transform.Parent.ChildCount - 1));
        Assert.Equal(2, Module.Pool!.UsingCount + Module.Pool.UnusedCount);
        Assert.Empty(Resources.LoadingHandles);
    }

    /// <summary>
    /// The close is requested before the form exists. It has to wait rather than be dropped, or A
    /// would stay open once its load arrives.
    /// </summary>
    [Fact]
    public void ACloseQueuedBehindALoadingOpenIsCarriedOutInTheSamePass()
    {
        StartGame();
        UI.OpenUI("A", "A", "Main", null);
        UI.CloseUI("A");
        Assert.False(UI.IsUIOpen("A"));
        Assert.Empty(Journal);

        // The two events are the open success and the close; their equal frame numbers show that
        // the queue is worked off in one pass.
        RunUntil(() => Events.Count == 2);

        Assert.Equal(["A OnMyInit ", "A OnInitUIListeners", "A OnSubscribeEvents", "A OnMyOpen ", "OpenUISuccess A", "A OnDepthChange 100", "A OnUnsubscribeEvents", "A OnMyClose", "A deactivated", "CloseUI A"], Journal);
        Assert.Equal(Events[0].Frame, Events[1].Frame);
        Assert.False(UI.IsUIOpen("A"));
        Assert.Empty(InternalGroup("Main").WaitingTasks);
    }

    /// <summary>
    /// Requests keep their order within a group, but each group has its own queue. The close of A
    /// therefore stays behind the load of B in Main, while C loads in Popup independently.
    /// </summary>
    [Fact]
    public void ARequestWaitsForTheLoadAheadOfItInItsGroupButNotForOtherGroups()
    {
        StartGame();
        Open("A");
        UI.OpenUI("B", "B", "Main", null);
        UI.CloseUI("A");
        UI.OpenUI("C", "C", "Popup", null);

        // The close of A waits behind B's load in Main; the other groups finished it at once.
        Assert.True(UI.IsUIOpen("A"));
        Assert.Equal([UITaskType.OpenUI, UITaskType.CloseUI], InternalGroup("Main").WaitingTasks.Select(task => task.UITaskType));
        Assert.Empty(InternalGroup("Background").WaitingTasks);
        RunUntil(() => UI.IsUIOpen("B") && UI.IsUIOpen("C"));

        Assert.False(UI.IsUIOpen("A"));
        Assert.Equal(["B"], Group("Main").GetAllUIForm().Select(form => form.UIName));
    }

    [Fact]
    public void CancellingDuringALoadOpensNothingAndFiresNothing()
    {
        StartGame();
        UI.OpenUI("A", "A", "Main", null);
        // Held before the cancel so that the test can still follow this load to its end.
        var handle = Resources.LoadingHandles.Values.Single();
        Assert.Single(Module.LoadingUI);

        UI.CancelAllProcessingUI();

        Assert.Empty(Module.LoadingUI);
        Assert.Empty(InternalGroup("Main").WaitingTasks);
        RunUntil(() => handle.IsDone);
        // Further frames give a late arrival the chance to open or pool something; nothing may
        // come of it.
        EngineFrames.RunFrames(3);
        Assert.Empty(Journal);
        Assert.False(UI.IsUIOpen("A"));
        Assert.False(Module.Pool!.IsHasObject("A"));
        Assert.Empty(LogSink.Errors);
    }

    /// <summary>
    /// Follows one instance through close, reopen, lock and expiry. The limit is 30 seconds and the
    /// manual clock moves on by 31, while the frames add only about a second each time, so it is
    /// the clock that makes the instance due.
    /// </summary>
    [Fact]
    public void AClosedFormReopensFromThePoolWithoutInitAndExpiresWithItsDisposeHooksUnlessLocked()
    {
        var clock = new ManualUtcClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Time.UtcClock = clock;
        StartGame(expireTime: 30);
        Open("A", userData: 1);
        var a = Form<JournalForm>(Group("Main"), "A");
        UI.CloseUI("A");
        Journal.Clear();

        UI.OpenUI("A", "A", "Main", 2);
        Assert.Equal(["A OnSubscribeEvents", "A OnMyOpen 2", "OpenUISuccess A", "A OnDepthChange 100"], Journal);
        Assert.Same(a, Group("Main").GetUIForm("A"));
        Assert.Equal(1, a.InitCount);
        Assert.Empty(Resources.LoadingHandles);

        UI.CloseUI("A");
        UI.LockUIObject("A");
        Journal.Clear();
        clock.Advance(TimeSpan.FromSeconds(31));
        EngineFrames.RunFrames(2, 0.6f);
        // The instance is overdue by now, and only the lock keeps it in the pool.
        Assert.Empty(Journal);

        UI.UnlockUIObject("A");
        EngineFrames.RunFrames(2, 0.6f);
        // Once unlocked it goes without a further move of the clock. Listeners are cleared before
        // OnMyDispose, and the content reference is given up as well.
        Assert.Equal(["A OnClearUIListeners", "A OnMyDispose"], Journal);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Equal(0, ContentSystem.Current.ReferenceCount(a.SceneObject));
        Assert.False(Module.Pool!.IsHasObject("A"));
    }

    /// <summary>
    /// With a time scale of 0.5, a scaled time would read 0.125; the expected 0.25 is the raw step.
    /// A lies paused under B and is updated all the same, first because it is lower.
    /// </summary>
    [Fact]
    public void OpenFormsAreUpdatedBottomToTopWithTheUnscaledFrameTimeWhilePausedToo()
    {
        StartGame();
        Open("A");
        Open("B");
        UIJournal.Current.RecordUpdates = true;
        Time.TimeScale = 0.5f;
        Journal.Clear();

        EngineLoop.Step(0.25f);

        Assert.Equal(["A OnMyUpdate 0.25", "B OnMyUpdate 0.25"], Journal);
    }

    [Fact]
    public void BulkClosesCloseTopFirstAndDropPendingRequests()
    {
        StartGame();
        Open("A");
        Open("B");
        Open("C", group: "Popup");
        // Still loading when the bulk close comes, so it stands for the pending requests that must
        // be dropped.
        UI.OpenUI("Menu", "Menu", "Main", null);
        Journal.Clear();

        UI.CloseAllUIExcept("A");
        // Main is worked through before Popup. A resumes as soon as B is gone, before C is closed.
        Assert.Equal(["B OnUnsubscribeEvents", "B OnMyClose", "B deactivated", "CloseUI B", "A OnMyResume", "C OnUnsubscribeEvents", "C OnMyClose", "C deactivated", "CloseUI C"], Journal);
        Assert.Empty(InternalGroup("Main").WaitingTasks);

        Open("B");
        Open("C", group: "Popup");
        Journal.Clear();
        UI.CloseAllUIExceptGroup("Popup");
        Assert.Equal(["C"], Module.GetAllUIGroups().SelectMany(group => group.GetAllUIForm()).Select(form => form.UIName));
        // "CloseUI " is eight characters long, so the slice leaves the form name. B lies above A
        // and closes first.
        Assert.Equal(["B", "A"], Journal.Where(line => line.StartsWith("CloseUI", StringComparison.Ordinal)).Select(line => line[8..]));

        // A group name that is not known closes nothing and, unlike an empty one, logs no error.
        UI.CloseGroupUI("Nowhere");
        Assert.True(UI.IsUIOpen("C"));
        UI.CloseGroupUI("Popup");
        Assert.False(UI.IsUIOpen("C"));
        Assert.Empty(LogSink.Errors);

        Open("A");
        Open("C", group: "Popup");
        UI.CloseAllUI();
        Assert.Equal(0, Module.GetAllUIGroups().Sum(group => group.GetAllUIFormCount()));
    }

    /// <summary>
    /// Destroying the Game object shuts the module down. The load in flight is released and the
    /// groups are forgotten, but the open form gets no hook: it stays active and keeps its name.
    /// </summary>
    [Fact]
    public void ShutdownReleasesTheLoadsInFlightAndForgetsTheGroupsButLeavesOpenFormsAsTheyAre()
    {
        StartGame();
        Open("A");
        var a = Group("Main").GetUIForm("A")!;
        UI.OpenUI("B", "B", "Popup", null);
        var load = Resources.LoadingHandles.Values.Single();
        // Kept in a local, because the module is examined after its game object has been
        // destroyed.
        var module = Module;
        Journal.Clear();

        SceneObject.Destroy(SceneObject.Find("Game"));

        Assert.Empty(module.LoadingUI);
        Assert.Empty(module.GetAllUIGroups());
        Assert.False(load.IsValid);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal("A", a.UIName);
        Assert.Empty(Journal);
    }

    /// <summary>
    /// Each row holds a label used as the failure message, the request, and the one error line it
    /// must log. Null and empty names are refused alike.
    /// </summary>
    public static TheoryData<string, Action<IUIModule>, string> RefusedRequests => new()
    {
        { "open without a name", ui => ui.OpenUI("", "A", "Main", null), "UIModule : UI name is invalid." },
        { "open without a group", ui => ui.OpenUI("A", "A", null!, null), "UIModule : UI group name is invalid." },
        { "open in a missing group", ui => ui.OpenUI("A", "A", "Nowhere", null), "UIModule : UI group is not exist." },
        { "close without a name", ui => ui.CloseUI(null!), "UIModule : UI name is invalid." },
        { "close all but no name", ui => ui.CloseAllUIExcept(""), "UIModule : UI name is invalid." },
        { "close all but no group", ui => ui.CloseAllUIExceptGroup(""), "UIModule : UI group name is invalid." },
        { "close no group", ui => ui.CloseGroupUI(""), "UIModule : UI group name is invalid." },
        { "lock no name", ui => ui.LockUIObject(""), "UIModule : UI name is invalid." },
        { "unlock no name", ui => ui.UnlockUIObject(""), "UIModule : UI name is invalid." },
    };

    /// <summary>
    /// A is open beforehand so that a refused close can be told from one that went through: A must
    /// still be open, with no hook called and no load started.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void ARequestWithAMissingNameIsRefusedWithItsLine(string what, Action<IUIModule> request, string error)
    {
        StartGame();
        Open("A");
        Journal.Clear();

        request(UI);

        Assert.True(UI.IsUIOpen("A"), what);
        Assert.Empty(Journal);
        Assert.Empty(Resources.LoadingHandles);
        Assert.Equal([error], LogSink.Errors);
    }

    /// <summary>
    /// A form counts as open only once its open has been carried out, so both the module and its
    /// group deny it during the load. Asking for a null group name returns null instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void AFormIsNotOpenWhileItLoadsOrWaitsAndGetUIGroupTakesNullAsEmpty()
    {
        StartGame();
        UI.OpenUI("A", "A", "Main", null);
        Assert.False(UI.IsUIOpen("A"));
        Assert.Null(Group("Main").GetUIForm("A"));
        Assert.Null(UI.GetUIGroup(null!));
        Assert.Equal("Popup", UI.GetUIGroup("Popup")!.GroupName);
        RunUntil(() => UI.IsUIOpen("A"));
    }

    [Fact]
    public void AGroupDepthChangeReachesItsCanvasOnlyWhenTheValueDiffers()
    {
        StartGame();
        var popup = Group("Popup");
        var canvas = popup.GroupRoot.SceneObject.GetComponent<Canvas>()!;
        // A marker value the module would not set. Popup, the third group, already has depth 6000,
        // so assigning that again must leave the 1 in place, while 9000 overwrites it.
        canvas.SortingOrder = 1;

        popup.GroupDepth = 6000;
        Assert.Equal(1, canvas.SortingOrder);
        popup.GroupDepth = 9000;
        Assert.Equal((9000, 9000), (popup.GroupDepth, canvas.SortingOrder));
    }

    /// <summary>
    /// B has depth 200 in Main, while Menu has just 100 in Popup and is still drawn later, because
    /// the order of the groups decides first. C, opened after A and B, is drawn before them for the
    /// same reason.
    /// </summary>
    [Fact]
    public void ALaterGroupDrawsAboveAndTakesThePointerBeforeAnEarlierOneWhateverTheFormDepths()
    {
        StartGame();
        Open("A");
        Open("B");
        Open("C", group: "Background");
        Open("Menu", group: "Popup");
        EngineLoop.Step(1f / 60);

        var order = CanvasDrawOrder.Graphics.Select(drawn => drawn.Graphic.SceneObject.Name).Distinct().ToList();
        Assert.Equal(["C", "A", "B", "Menu", "Close", "Item"], order);
        var hits = new List<PointerHit>();
        // The point (150, 120) lies inside Close, which spans 100 to 300 by 100 to 150. The
        // full-screen forms lie under the same point, so the first hit shows who gets the pointer.
        UIInput.Current!.HitTestAll(new Vector2(150, 120), hits);
        Assert.Equal("Close", hits[0].SceneObject.Name);
    }
}
