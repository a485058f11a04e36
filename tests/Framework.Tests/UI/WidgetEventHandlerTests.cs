/*
 * Checks a relay component that hands each widget notification to a callback. A table holds one
 * row per kind, with delegates that set the callback, clear it and send the notification; a theory
 * and a fact run through those rows by calling the relay directly. The last test instead places a
 * relay on a canvas and moves the simulated mouse, so the notifications come from the input
 * system. Callbacks write lines to one list, and each test compares that list at its end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>The relay forwards each of the fifteen notifications to the one callback set for it.</summary>
public sealed class WidgetEventHandlerTests : FrameworkTestBase
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the list starts empty for
    /// each kind.
    /// </summary>
    private readonly List<string> m_Calls = [];
    private readonly WidgetEventHandlerBase m_Relay;
    private readonly UIInput m_UIInput;

    /// <summary>
    /// The relay's object is named "Relay" because callbacks write the target's name into the
    /// expected lines. The input component serves here as the source that the event constructors
    /// ask for.
    /// </summary>
    public WidgetEventHandlerTests()
    {
        m_Relay = new SceneObject("Relay").AddComponent<WidgetEventHandlerBase>();
        m_UIInput = new SceneObject("UIInput").AddComponent<UIInput>();
    }

    /// <summary>Sets (or clears) one kind's callback, and sends that kind's notification.</summary>
    public static TheoryData<string, Action<WidgetEventHandlerBase, List<string>, string>, Action<WidgetEventHandlerBase>, Action<WidgetEventHandlerBase, UIInput>> Kinds
    {
        // Builds a new table at each read. The delegates get relay, list and input as arguments
        // because a static property cannot reach the fields of a test instance.
        get
        {
            var data = new TheoryData<string, Action<WidgetEventHandlerBase, List<string>, string>, Action<WidgetEventHandlerBase>, Action<WidgetEventHandlerBase, UIInput>>();
            // Adds a row for kinds that carry a pointer event. The event is sent at (3, 4) and the
            // callback writes its position, so the tag "second" gives "second Relay <3, 4>" and
            // shows that the event's data came through.
            void Pointer(string kind, Action<WidgetEventHandlerBase, PointerEvtCallBackFunc> set, Action<WidgetEventHandlerBase> clear, Action<WidgetEventHandlerBase, PointerEvent> send) =>
                data.Add(kind, (relay, calls, tag) => set(relay, (target, e) => calls.Add($"{tag} {target.Name} {e.Position}")), clear,
                    (relay, system) => send(relay, new PointerEvent(system) { Position = new Vector2(3, 4) }));
            // Adds a row for kinds with a plain event. There is no position to write, so the
            // event's type name stands in the line: "second Relay InputEvent".
            void Base(string kind, Action<WidgetEventHandlerBase, BaseEvtCallBackFunc> set, Action<WidgetEventHandlerBase> clear, Action<WidgetEventHandlerBase, InputEvent> send) =>
                data.Add(kind, (relay, calls, tag) => set(relay, (target, e) => calls.Add($"{tag} {target.Name} {e.GetType().Name}")), clear,
                    (relay, system) => send(relay, new InputEvent(system)));

            // The kind is a label for the test case and for choosing the expected line; a label
            // not named in that choice, like this one, is expected to give the pointer line.
            Pointer("HoveredObject", (r, c) => r.AddPointerEnterCallback(c), r => r.RemovePointerEnterCallback(), (r, e) => r.OnPointerEnter(e));
            Pointer("PointerExit", (r, c) => r.AddPointerExitCallback(c), r => r.RemovePointerExitCallback(), (r, e) => r.OnPointerExit(e));
            Pointer("PointerDown", (r, c) => r.AddPointerDownCallback(c), r => r.RemovePointerDownCallback(), (r, e) => r.OnPointerDown(e));
            Pointer("PointerUp", (r, c) => r.AddPointerUpCallback(c), r => r.RemovePointerUpCallback(), (r, e) => r.OnPointerUp(e));
            Pointer("PointerClick", (r, c) => r.AddPointerClickCallback(c), r => r.RemovePointerClickCallback(), (r, e) => r.OnPointerClick(e));
            Pointer("BeginDrag", (r, c) => r.AddBeginDragCallback(c), r => r.RemoveBeginDragCallback(), (r, e) => r.OnBeginDrag(e));
            Pointer("Drag", (r, c) => r.AddDragCallback(c), r => r.RemoveDragCallback(), (r, e) => r.OnDrag(e));
            Pointer("EndDrag", (r, c) => r.AddEndDragCallback(c), r => r.RemoveEndDragCallback(), (r, e) => r.OnEndDrag(e));
            Pointer("Drop", (r, c) => r.AddDropCallback(c), r => r.RemoveDropCallback(), (r, e) => r.OnDrop(e));
            Pointer("Scroll", (r, c) => r.AddScrollCallback(c), r => r.RemoveScrollCallback(), (r, e) => r.OnScroll(e));
            Base("UpdateSelected", (r, c) => r.AddUpdateSelectedCallback(c), r => r.RemoveUpdateSelectedCallback(), (r, e) => r.OnUpdateSelected(e));
            Base("Deselect", (r, c) => r.AddDeselectCallback(c), r => r.RemoveDeselectCallback(), (r, e) => r.OnDeselect(e));
            // Written out by hand because its callback takes a move event, which neither helper
            // builds. The direction Up is what ends up in the line.
            data.Add("Move", (relay, calls, tag) => relay.AddMoveCallback((target, e) => calls.Add($"{tag} {target.Name} {e.MoveDir}")), r => r.RemoveMoveCallback(),
                (relay, system) => relay.OnMove(new MoveEvent(system) { MoveDir = MoveDirection.Up }));
            Base("Submit", (r, c) => r.AddSubmitCallback(c), r => r.RemoveSubmitCallback(), (r, e) => r.OnSubmit(e));
            Base("Cancel", (r, c) => r.AddCancelCallback(c), r => r.RemoveCancelCallback(), (r, e) => r.OnCancel(e));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindCallsOnlyItsLatestCallbackUntilCleared(string kind, Action<WidgetEventHandlerBase, List<string>, string> set,
        Action<WidgetEventHandlerBase> clear, Action<WidgetEventHandlerBase, UIInput> send)
    {
        // Sent before a callback is set: the relay must accept it and do nothing.
        send(m_Relay, m_UIInput);
        set(m_Relay, m_Calls, "first");
        set(m_Relay, m_Calls, "second");
        // Only "second" may answer, as setting a callback replaces the one before instead of
        // adding to it.
        send(m_Relay, m_UIInput);
        // Clearing leaves none behind; "first" must not come back on the next send.
        clear(m_Relay);
        send(m_Relay, m_UIInput);
        set(m_Relay, m_Calls, "third");
        // "third" is set and then removed by the general call, so the last send must add nothing
        // either.
        m_Relay.RemoveAllCallbacks();
        send(m_Relay, m_UIInput);

        var expected = kind switch
        {
            "Move" => "second Relay Up",
            "UpdateSelected" or "Deselect" or "Submit" or "Cancel" => "second Relay InputEvent",
            _ => "second Relay <3, 4>",
        };
        // Four notifications were sent and just one line is allowed, which covers the empty,
        // replaced, cleared and removed states together.
        Assert.Equal([expected], m_Calls);
    }

    [Fact]
    public void RemoveAllCallbacksEmptiesEveryKind()
    {
        // Fills all kinds at once, which the theory never does. The tag is the kind's own name, so
        // a callback that survives names itself in the failure message.
        foreach (var row in Kinds)
        {
            ((Action<WidgetEventHandlerBase, List<string>, string>)row[1])(m_Relay, m_Calls, (string)row[0]);
        }

        m_Relay.RemoveAllCallbacks();
        // In a row, index 0 is the kind, 1 sets the callback and 3 sends the notification; the
        // clearing delegate at 2 is left out, since only RemoveAllCallbacks is under test.
        foreach (var row in Kinds)
        {
            ((Action<WidgetEventHandlerBase, UIInput>)row[3])(m_Relay, m_UIInput);
        }

        Assert.Empty(m_Calls);
    }

    [Fact]
    public void TheUIInputsNotificationsReachTheCallbacksWithTheRelaysOwnObject()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PointerTargets>();
        var item = new SceneObject("Item", rect: true);
        item.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = item.UIRect!;
        // Anchors and pivot at zero with a size of 100 put the item in the parent's corner, so
        // (50, 50) lies on it and (500, 500) does not.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        item.AddComponent<Image>();

        // Added by other code, not through a UI component.
        var relay = item.AddComponent<WidgetEventHandlerBase>();
        foreach (var kind in new[] { "enter", "down", "up", "click", "exit" })
        {
            // The lambda keeps the kind of its own loop pass, so the lines tell the five callbacks
            // apart.
            PointerEvtCallBackFunc record = (target, _) => m_Calls.Add(kind + " " + target.Name);
            switch (kind)
            {
                case "enter": relay.AddPointerEnterCallback(record); break;
                case "down": relay.AddPointerDownCallback(record); break;
                case "up": relay.AddPointerUpCallback(record); break;
                case "click": relay.AddPointerClickCallback(record); break;
                default: relay.AddPointerExitCallback(record); break;
            }
        }

        // Each change of the mouse gets its own frame. Press and release within a single frame
        // would leave the input system no chance to see the button down.
        Input.SetMousePosition(new Vector2(50, 50));
        EngineLoop.Step(1f / 60);
        Input.SetMouseButton(0, true);
        EngineLoop.Step(1f / 60);
        Input.SetMouseButton(0, false);
        EngineLoop.Step(1f / 60);
        Input.SetMousePosition(new Vector2(500, 500));
        EngineLoop.Step(1f / 60);

        // Up comes before click, and the name written is that of the object that carries the
        // relay.
        Assert.Equal(["enter Item", "down Item", "up Item", "click Item", "exit Item"], m_Calls);
    }
}
