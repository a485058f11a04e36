/*
 * Checks which pointer, drag, scroll, selection and key events reach which object, and in what
 * order. Record attaches an EventRecorder to an object, and all recorders of a test write to one
 * shared list, so events of different objects appear interleaved just as they were sent. The tests
 * then play input through helpers such as MoveTo, Press, Release and Tap and compare the list as a
 * whole, which makes a missing, extra or misplaced event fail.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The notifications a person's pointer and keys produce, in the order they come.</summary>
public sealed class EventSequenceTests : UITest
{
    /// <summary>
    /// Holds entries of the form "Object.Event", in the order they were sent.
    /// </summary>
    private readonly List<string> m_Events = [];

    /// <summary>
    /// Makes the target log to the shared list. The recorder is returned for tests that also look
    /// at the data of its last event.
    /// </summary>
    private EventRecorder Record(SceneObject target)
    {
        var recorder = target.AddComponent<EventRecorder>();
        recorder.Events = m_Events;
        return recorder;
    }

    [Fact]
    public void ClickSendsEnterDownUpClickThenExit()
    {
        CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var recorder = Record(CreateImage("Target", canvas, 100, 100, 100, 50).SceneObject);

        MoveTo(120, 120);
        Assert.Equal(["Target.Enter"], m_Events);
        Press();
        Release();
        MoveTo(500, 500);

        Assert.Equal(["Target.Enter", "Target.Down", "Target.Up", "Target.Click", "Target.Exit"], m_Events);
        // The last event was the exit, so the position is where the pointer went, while the press
        // position still tells where the button went down.
        var data = recorder.LastPointer!;
        Assert.Equal((new Vector2(500, 500), new Vector2(120, 120), PointerButton.Left), (data.Position, data.PressPosition, data.Button));
    }

    [Fact]
    public void ReleasingElsewhereEndsTheDragWithoutAClick()
    {
        CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        Record(CreateImage("Target", canvas, 100, 100, 100, 50).SceneObject);

        MoveTo(120, 120);
        Press();
        // Leaves the target with the button held. The exit comes first, then the drag starts, and
        // the target goes on receiving events although the pointer is no longer over it.
        MoveTo(300, 300);
        Release();

        // Up still goes to the pressed object. Click is missing because the pointer was released
        // somewhere else.
        Assert.Equal(["Target.Enter", "Target.Down", "Target.Exit", "Target.BeginDrag", "Target.Drag", "Target.Up", "Target.EndDrag"], m_Events);
    }

    [Fact]
    public void EnterAndExitGoToEachObjectThePointerReachesOrLeaves()
    {
        CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var parent = CreateImage("Parent", canvas, 100, 100, 300, 300);
        Record(parent.SceneObject);
        Record(CreateImage("Child", parent.SceneObject, 0, 0, 100, 100).SceneObject);

        // Only Parent lies here; Child covers 100 to 200 on both axes.
        MoveTo(350, 350);
        MoveTo(150, 150);
        MoveTo(350, 350);
        MoveTo(700, 700);

        // Parent counts as hovered while the pointer is over its child, so moving onto Child and
        // back sends it neither an exit nor a second enter.
        Assert.Equal(["Parent.Enter", "Child.Enter", "Child.Exit", "Parent.Exit"], m_Events);
    }

    [Fact]
    public void DoubleClickCountsClicksInARow()
    {
        CreateUIInput();
        var recorder = Record(CreateImage("Target", CreateCanvas("Canvas"), 0, 0, 100, 100).SceneObject);

        Click(50, 50);
        Assert.Equal(1, recorder.LastPointer!.ClickCount);
        // Pressed again at the same place with no extra time passed, so it counts as the second
        // click of the row.
        Press();
        Release();
        Assert.Equal(2, recorder.LastPointer!.ClickCount);

        // One second is long enough to end the row, so the next click counts from 1 again.
        EngineLoop.Step(1f);
        Press();
        Release();
        Assert.Equal(1, recorder.LastPointer!.ClickCount);
    }

    [Fact]
    public void DragAndDropSendsBeginDragDragDropEndDrag()
    {
        var uiInput = CreateUIInput();
        // Set explicitly because the moves below depend on it: 5 pixels stay under the threshold,
        // 20 pass it.
        uiInput.DragThreshold = 10;
        var canvas = CreateCanvas("Canvas");
        var source = Record(CreateImage("Source", canvas, 0, 0, 100, 100).SceneObject);
        Record(CreateImage("Target", canvas, 300, 0, 100, 100).SceneObject);

        MoveTo(50, 50);
        Press();
        MoveTo(55, 50);
        Assert.Equal(["Source.Enter", "Source.Down"], m_Events);
        MoveTo(70, 50);
        Assert.True(source.LastPointer!.Dragging);
        MoveTo(350, 50);
        Release();

        // When one move changes the hovered object, exit and enter come before the drag event. On
        // release the object under the pointer gets its drop between the source's up and end of
        // drag.
        Assert.Equal(
        [
            "Source.Enter", "Source.Down", "Source.BeginDrag", "Source.Drag", "Source.Exit", "Target.Enter", "Source.Drag", "Source.Up",
            "Target.Drop", "Source.EndDrag",
        ], m_Events);
        // Deltas count from the previous pointer position, not from the press: 70 - 55 = 15,
        // leaving out the 5 pixels moved under the threshold, then 350 - 70 = 280.
        Assert.Equal([new Vector2(15, 0), new Vector2(280, 0)], source.DragDeltas);
        Assert.False(source.LastPointer.Dragging);
    }

    [Fact]
    public void DraggingAListCancelsTheClickOfTheButtonPressedOnIt()
    {
        CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var list = CreateImage("List", canvas, 0, 0, 400, 400);
        Record(list.SceneObject);
        // The button takes the press, so List records no down or up, but the drag goes to List.
        var button = CreateImage("Button", list.SceneObject, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        MoveTo(50, 50);
        Press();
        // The pointer is still over the button here, so it is the drag, not leaving the button,
        // that cancels the press.
        MoveTo(50, 90);
        Assert.True(button.IsPointerDown is false);
        Release();

        Assert.Equal(0, clicks);
        // List is both the dragged object and the one under the pointer at release, so it also
        // gets the drop.
        Assert.Equal(["List.Enter", "List.BeginDrag", "List.Drag", "List.Drop", "List.EndDrag"], m_Events);
    }

    [Fact]
    public void ScrollGoesToTheNearestObjectThatHandlesIt()
    {
        CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var parent = CreateImage("Parent", canvas, 0, 0, 400, 400);
        var recorder = Record(parent.SceneObject);
        // Child is nearest to the pointer but has nothing that handles scrolling, so the event
        // goes up to Parent.
        CreateImage("Child", parent.SceneObject, 0, 0, 100, 100);

        MoveTo(50, 50);
        Scroll(-2);

        Assert.Equal(["Parent.Enter", "Parent.Scroll"], m_Events);
        Assert.Equal(new Vector2(0, -2), recorder.LastPointer!.ScrollDelta);
    }

    [Fact]
    public void KeyboardMovesSubmitsAndCancelsOnTheSelectedObject()
    {
        var uiInput = CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var left = CreateImage("Left", canvas, 100, 100, 100, 50).SceneObject;
        var right = CreateImage("Right", canvas, 300, 100, 100, 50).SceneObject;
        var above = CreateImage("Above", canvas, 100, 300, 100, 50).SceneObject;
        var buttons = new[] { left, right, above }.Select(o => o.AddComponent<Button>()).ToArray();
        var clicked = new List<string>();
        foreach (var b in buttons)
        {
            b.OnClick.AddListener(() => clicked.Add(b.Name));
            // Only Right logs its per-frame update, so these entries show for how long it had the
            // focus. The recorder is added after the button and therefore hears each event second.
            Record(b.SceneObject).RecordUpdateSelected = b.Name == "Right";
        }

        // With nothing focused, the next frame gives the focus to this object.
        uiInput.FirstFocusedObject = left;
        Frame();
        Assert.Same(left, uiInput.FocusedObject);

        Tap(Key.RightArrow);
        Assert.Same(right, uiInput.FocusedObject);
        Tap(Key.Return);
        Tap(Key.Escape);
        Tap(Key.LeftArrow);
        Tap(Key.UpArrow);

        Assert.Equal(["Right"], clicked);
        Assert.Same(above, uiInput.FocusedObject);
        // Each of the taps that find Right focused adds two UpdateSelected entries, with Submit,
        // Cancel or the move after the first. The tap that brings the focus to Right adds just
        // one.
        Assert.Equal(
        [
            // The button moves the selection before the recorder after it on the same object hears the move.
            "Left.Select", "Left.Deselect", "Right.Select", "Left.Move Right", "Right.UpdateSelected", "Right.UpdateSelected", "Right.Submit",
            "Right.UpdateSelected", "Right.UpdateSelected", "Right.Cancel", "Right.UpdateSelected", "Right.UpdateSelected", "Right.Deselect",
            "Left.Select", "Right.Move Left", "Left.Deselect", "Above.Select", "Left.Move Up",
        ], m_Events);
    }

    [Fact]
    public void PressOnNothingClearsTheSelection()
    {
        var uiInput = CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var button = CreateImage("Button", canvas, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        Record(button.SceneObject);

        Click(50, 50);
        Assert.Same(button.SceneObject, uiInput.FocusedObject);
        Click(500, 500);

        Assert.Null(uiInput.FocusedObject);
        // The selection changes before the button hears the press. The second click hits nothing,
        // which sends the exit and takes the selection away.
        Assert.Equal(["Button.Enter", "Button.Select", "Button.Down", "Button.Up", "Button.Click", "Button.Exit", "Button.Deselect"], m_Events);
    }

    [Fact]
    public void ObjectsDestroyedWhilePressedOrHoveredGetNothingMore()
    {
        CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        var doomed = Record(CreateImage("Doomed", canvas, 0, 0, 100, 100).SceneObject);
        Record(CreateImage("Other", canvas, 200, 0, 100, 100).SceneObject);

        MoveTo(50, 50);
        Press();
        // Destroyed while both pressed and hovered: no up, click or exit may follow, and the next
        // click on Other must work normally without an error in the log.
        SceneObject.Destroy(doomed.SceneObject);
        Release();
        Click(250, 50);

        Assert.Equal(["Doomed.Enter", "Doomed.Down", "Other.Enter", "Other.Down", "Other.Up", "Other.Click"], m_Events);
        Assert.DoesNotContain(LogSink.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void DisablingTheUIInputEndsThePressAndTheHover()
    {
        var uiInput = CreateUIInput();
        var canvas = CreateCanvas("Canvas");
        Record(CreateImage("Target", canvas, 0, 0, 100, 100).SceneObject);

        MoveTo(50, 50);
        Press();
        MoveTo(80, 50);
        // Disabling closes what is open in order: up, end of drag, exit. There is no click or
        // drop, and the later release adds nothing.
        uiInput.Enabled = false;
        Release();

        Assert.Equal(["Target.Enter", "Target.Down", "Target.BeginDrag", "Target.Drag", "Target.Up", "Target.EndDrag", "Target.Exit"], m_Events);
    }

    [Fact]
    public void AHandlerThatThrowsIsReportedAndTheOthersStillRun()
    {
        CreateUIInput();
        var target = CreateImage("Target", CreateCanvas("Canvas"), 0, 0, 100, 100).SceneObject;
        // Added before the recorder, so it throws first and the recorder's click entry proves that
        // the remaining handlers still ran.
        target.AddComponent<ThrowingHandler>();
        Record(target);
        var reported = new List<Exception>();
        // The exception is expected here and must not escape from Click.
        EngineLoop.HookException += reported.Add;

        Click(50, 50);

        Assert.Equal(["Target.Enter", "Target.Down", "Target.Up", "Target.Click"], m_Events);
        Assert.Equal("click failed", Assert.Single(reported).Message);
    }

    /// <summary>
    /// Handles the click alone, so enter, down and up pass without an exception.
    /// </summary>
    private sealed class ThrowingHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEvent eventData) => throw new InvalidOperationException("click failed");
    }
}
