/*
 * Checks the order in which forms appear and disappear when a group is a queue, and which form
 * answers back and holds the focus when groups lie above each other. Requests go in through the UI
 * module, frames are stepped until the expected form is open, and the outcome is read from the
 * shared journal, the group and the module. The journal is cleared just before the action under
 * test. Some checks then skip or take a fixed number of lines, so they depend on that clearing.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>Queue groups that show one form at a time, the back input that closes the top form, and where the focus goes.</summary>
public sealed class UIQueueAndBackTests : UITestBase
{
    [Fact]
    public void AnOpenInAQueueGroupWaitsForTheShownFormAndHigherPrioritiesGoFirst()
    {
        StartGame();
        Group("Popup").IsQueue = true;
        Open("A", group: "Popup");

        UI.OpenUI("B", "B", "Popup");
        UI.OpenUI("C", "C", "Popup", priority: 1, userData: null);
        EngineLoop.Step(1f / 60);
        Assert.Equal((false, false, 2), (UI.IsUIOpen("B"), UI.IsUIOpen("C"), Group("Popup").GetQueuedUICount()));
        var groups = new List<UIGroupInfo>();
        var queued = new List<QueuedFormInfo>();
        Module.GetDiagnostics(groups, [], queued);
        // Popup is the third of the default groups, hence index 2. One form is shown and two wait.
        Assert.Equal(new UIGroupInfo("Popup", 6000, 1, 0, IsQueue: true, QueuedCount: 2), groups[2]);
        // C was requested after B but has priority 1 against 0, so it stands first.
        Assert.Equal([new QueuedFormInfo("Popup", "C", "C", 1), new QueuedFormInfo("Popup", "B", "B", 0)], queued);

        Journal.Clear();
        UI.CloseUI("A");
        RunUntil(() => UI.IsUIOpen("C"));
        // The closing of A is written completely before anything of C, so the first four lines
        // belong to A.
        Assert.Equal(["A OnUnsubscribeEvents", "A OnMyClose", "A deactivated", "CloseUI A"], Journal.Take(4));
        Assert.False(UI.IsUIOpen("B"));
        UI.CloseUI("C");
        RunUntil(() => UI.IsUIOpen("B"));

        // The first matching line is CloseUI A, already checked above, and Skip(1) drops it.
        Assert.Equal(["OpenUISuccess C", "CloseUI C", "OpenUISuccess B"], Journal.Where(line => line.StartsWith("OpenUISuccess", StringComparison.Ordinal) || line.StartsWith("CloseUI", StringComparison.Ordinal)).Skip(1));
        Assert.Equal(0, Group("Popup").GetQueuedUICount());
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void TheSameFormOpenedAgainInAQueueGroupShowsEachRequestInTurn()
    {
        StartGame();
        Group("Popup").IsQueue = true;
        Open("A", group: "Popup", userData: "first");
        UI.OpenUI("A", "A", "Popup", "second");
        UI.OpenUI("A", "A", "Popup", "third");
        Assert.Equal(2, Group("Popup").GetQueuedUICount());

        Journal.Clear();
        // The first close ends the "first" request and shows "second"; the next ends that and
        // shows "third". No frame is stepped between them, so the waiting request must open within
        // the close call.
        UI.CloseUI("A");
        UI.CloseUI("A");

        // The filter drops the form's own lines, which start with "A ". What remains starts with
        // the close of the first request, which is skipped.
        Assert.Equal(["OpenUISuccess A", "CloseUI A", "OpenUISuccess A"], Journal.Where(line => !line.StartsWith("A ", StringComparison.Ordinal)).Skip(1));
        Assert.Contains("A OnMyOpen second", Journal);
        Assert.Contains("A OnMyOpen third", Journal);
        UI.CloseGroupUI("Popup");
        Assert.Equal((false, 0), (UI.IsUIOpen("A"), Group("Popup").GetQueuedUICount()));
    }

    [Fact]
    public void AGroupThatStopsBeingAQueueOpensWhatWaitedInItInOrder()
    {
        StartGame();
        var popup = Group("Popup");
        popup.IsQueue = true;
        Open("A", group: "Popup");
        UI.OpenUI("B", "B", "Popup");
        UI.OpenUI("C", "C", "Popup", priority: 1, userData: null);
        EngineLoop.Step(1f / 60);
        Assert.Equal(2, popup.GetQueuedUICount());

        // Clearing the flag releases both waiting requests: C with priority 1 comes before B with
        // 0, and A stays first because it was already shown.
        popup.IsQueue = false;
        RunUntil(() => popup.GetAllUIFormCount() == 3);

        Assert.Equal(["A", "C", "B"], popup.GetAllUIForm().Select(form => form.UIName));
        Assert.Equal(0, popup.GetQueuedUICount());
    }

    [Fact]
    public void BackClosesTheTopFormOfTheTopGroupThatTakesInputUnlessItDeclines()
    {
        StartGame(["Background", "Main", "Popup", "Tip"]);
        Open("D1", group: "Main", userData: "stay");
        Open("D2", group: "Popup");
        // A form with no first focus and no modal (a passing note) takes no input: its group is passed over.
        Open("A", group: "Tip");

        Journal.Clear();
        // Tip is the topmost group, yet D2 in Popup below it answers.
        Assert.True(UIInput.BackHandler!());
        Assert.Equal(["D2 OnMyBack", "D2 OnUnsubscribeEvents", "D2 OnMyClose", "D2 deactivated", "CloseUI D2"], Journal);

        Journal.Clear();
        // D1 was opened with "stay" and declines. Back still counts as handled, so the handler
        // returns true and nothing closes.
        Assert.True(UIInput.BackHandler!());
        Assert.Equal(["D1 OnMyBack"], Journal);
        Assert.True(UI.IsUIOpen("D1"));

        UI.CloseUI("D1");
        // With D1 gone only A is open, and it takes no input, so nobody handles the call.
        Assert.False(UIInput.BackHandler!());
        Assert.True(UI.IsUIOpen("A"));
    }

    [Fact]
    public void TheTopFormGetsTheFocusAndTheFormBelowGetsItBackWhereItWas()
    {
        StartGame();
        var input = UIInput.Current!;
        Open("D1", group: "Main");
        EngineLoop.Step(1f / 60);
        Assert.Equal("D1/Ok", PathOf(input.FocusedObject));

        // Moves the focus off the form's first choice, so that its return below can be told from a
        // fresh start at Ok.
        Tap(Key.RightArrow);
        Assert.Equal("D1/Other", PathOf(input.FocusedObject));

        Open("D2", group: "Popup");
        EngineLoop.Step(1f / 60);
        Assert.Equal("D2/Ok", PathOf(input.FocusedObject));
        Tap(Key.Escape);

        Assert.False(UI.IsUIOpen("D2"));
        Assert.Equal("D1/Other", PathOf(input.FocusedObject));
        Assert.Same(Module.FocusOwner, Group("Main").GetUIForm("D1"));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the input code sees both changes and the
    /// key is up again for the next tap.
    /// </summary>
    private static void Tap(Key key)
    {
        Input.SetKey(key, true);
        EngineLoop.Step(1f / 60);
        Input.SetKey(key, false);
        EngineLoop.Step(1f / 60);
    }

    /// <summary>
    /// Gives "form/widget" for a widget directly under its form, such as "D1/Ok", and null without
    /// focus. The focused object must have a parent.
    /// </summary>
    private static string? PathOf(SceneObject? focused) => focused == null ? null : focused.Transform.Parent!.SceneObject.Name + "/" + focused.Name;
}
