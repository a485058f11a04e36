/*
 * Polls mouse and keyboard in the loop's Input phase and delivers the results through
 * ExecuteEvents. Enabled systems share a static list, and Process returns at once for those that
 * are not its last entry. A frame drops a dead selection, rebuilds the draw order that raycasts
 * read, then handles the pointer and after it the keys, so keys follow a selection the press has
 * changed. One PointerEventData lives across frames and carries press, drag and hover state from
 * Press through Drag to Release; disabling winds that state up through ReleasePointer.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer and key input into UI notifications. Each frame: enter and exit as the topmost hit
/// changes, then press (down), drag (begin drag, drag), release (up, click, drop, end drag) and wheel (scroll) for
/// the left button; then for the selected object update-selected, and unless a handler used that event, the arrow
/// keys (move), Enter (submit) and Escape (cancel).
/// </summary>
public class EventSystem : Component
{
    /// <summary>
    /// In order of enabling. When the last entry is disabled, the one before it takes charge.
    /// </summary>
    private static readonly List<EventSystem> s_Enabled = [];

    [SerializeField] private SceneObject? m_FirstSelected;
    [SerializeField] private float m_DragThreshold = 10f;
    [SerializeField] private bool m_SendNavigationEvents = true;

    private readonly List<RaycastResult> m_Hits = [];
    /// <summary>
    /// Objects that got an enter and still await their exit; HandleEnterAndExit keeps the list in
    /// step with PointerEnter.
    /// </summary>
    private readonly List<SceneObject> m_Hovered = [];
    private readonly Action m_Process;
    private PointerEventData? m_Pointer;
    private BaseEventData? m_BaseData;
    private AxisEventData? m_AxisData;
    private SceneObject? m_Selected;
    /// <summary>
    /// Outlives PointerPress, which Release clears, so that the next press can be compared with it
    /// for the click count.
    /// </summary>
    private SceneObject? m_LastPressed;
    private bool m_Selecting;
    private bool m_HasPointerPosition;

    public EventSystem()
    {
        m_Process = Process;
    }

    /// <summary>The event system in charge: the one enabled last.</summary>
    public static EventSystem? Current => s_Enabled.Count == 0 ? null : s_Enabled[^1];

    /// <summary>Two clicks within this many seconds on the same object count as a double click.</summary>
    public static float MultiClickTime { get; set; } = 0.3f;

    public SceneObject? FirstSelectedObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold
    {
        get => m_DragThreshold;
        // At 0 a drag begins in the press frame itself, since a distance of 0 already reaches the
        // threshold.
        set => m_DragThreshold = Math.Max(0, value);
    }

    public bool SendNavigationEvents
    {
        get => m_SendNavigationEvents;
        set => m_SendNavigationEvents = value;
    }

    public SceneObject? CurrentSelectedObject => m_Selected is { IsDestroyed: false } selected ? selected : null;

    /// <summary>The pointer's data as of the last processed frame.</summary>
    public PointerEventData Pointer => m_Pointer ??= new PointerEventData(this);

    /// <summary>The object under the pointer, or null.</summary>
    public bool IsPointerOverGameObject => Pointer.PointerCurrentRaycast != null;

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var graphics = CanvasDrawOrder.Graphics;
        // The list is in drawing order, so walking it backwards yields the topmost graphic first.
        // It is as fresh as the last CanvasDrawOrder.Rebuild, which Process runs before its own
        // raycast.
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var drawn = graphics[i];
            if (drawn.IsHitAt(screenPoint) &&
                GraphicRaycaster.RaycasterOf(drawn.Graphic) != null)
            {
                results.Add(new RaycastResult(drawn.Graphic.SceneObject, drawn.Graphic, drawn.SortingOrder, i));
            }
        }
    }

    /// <summary>Moves the selection: deselect goes to the old object, select to the new one.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        // A select or deselect handler that tries to move the selection again is refused, since
        // the outer call is halfway through its two notifications.
        if (m_Selecting)
        {
            Log.Warning($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }

        if (selected is { IsDestroyed: true })
        {
            selected = null;
        }

        if (ReferenceEquals(selected, CurrentSelectedObject))
        {
            return;
        }

        m_Selecting = true;
        try
        {
            var data = eventData ?? BaseData;
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            // Changed between the two calls: the deselect handler still reads the old object as
            // current, the select handler the new one.
            m_Selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            // Runs even when a handler throws; otherwise later selection changes would all be
            // refused.
            m_Selecting = false;
        }
    }

    protected internal override void OnEnable()
    {
        s_Enabled.Add(this);
        EngineLoop.AddPhaseHandler(FramePhase.Input, m_Process);
    }

    protected internal override void OnDisable()
    {
        EngineLoop.RemovePhaseHandler(FramePhase.Input, m_Process);
        // Taken off the list before the pointer is let go, so handlers called by ReleasePointer no
        // longer find this system as Current.
        s_Enabled.Remove(this);
        ReleasePointer();
    }

    protected internal override void Start()
    {
        if (m_FirstSelected != null && CurrentSelectedObject == null)
        {
            SetSelectedGameObject(m_FirstSelected);
        }
    }

    private BaseEventData BaseData => m_BaseData ??= new BaseEventData(this);

    private AxisEventData AxisData => m_AxisData ??= new AxisEventData(this);

    private void Process()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        // A destroyed or inactive object loses the selection here without a deselect event.
        if (m_Selected is { IsDestroyed: true } || m_Selected is { ActiveInHierarchy: false })
        {
            m_Selected = null;
        }

        CanvasDrawOrder.Rebuild();
        ProcessPointer();
        ProcessSelection();
    }

    private void ProcessPointer()
    {
        var pointer = Pointer;
        var position = Input.MousePosition;
        pointer.Reset();
        // The first frame has no earlier position, so its delta is zero instead of a jump from the
        // default.
        pointer.Delta = m_HasPointerPosition ? position - pointer.Position : Vector2.Zero;
        pointer.Position = position;
        pointer.ScrollDelta = Input.MouseScrollDelta;
        pointer.Button = PointerButton.Left;
        m_HasPointerPosition = true;

        RaycastAll(position, m_Hits);
        var current = m_Hits.Count > 0 ? m_Hits[0].SceneObject : null;
        pointer.PointerCurrentRaycast = current;

        HandleEnterAndExit(pointer, current);
        if (Input.GetMouseButtonDown(0))
        {
            Press(pointer, current);
        }

        // The release frame counts too, so its last movement reaches the drag handler before
        // Release ends the drag.
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0))
        {
            Drag(pointer);
        }

        if (Input.GetMouseButtonUp(0))
        {
            Release(pointer, current);
        }

        if (pointer.IsScrolling)
        {
            ExecuteEvents.ExecuteHierarchy(current, pointer, ExecuteEvents.ScrollHandler);
        }
    }

    private void Press(PointerEventData pointer, SceneObject? current)
    {
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.PressPosition = pointer.Position;
        pointer.PointerPressRaycast = current;

        // A press on something that does not take the selection clears it.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(current), CurrentSelectedObject))
        {
            SetSelectedGameObject(null, pointer);
        }

        // Whoever takes the pointer down is the pressed object; if nobody does, the nearest click
        // handler stands in, so widgets that handle clicks alone still get theirs.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, pointer, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = (float)Time.UnscaledTimeSinceStart;
        // Counted from press to press, with the time renewed on each: at a limit of 0.3, presses
        // at 1.0, 1.2 and 1.4 seconds count 1, 2 and 3, and one at 1.8 starts again at 1.
        if (pressed != null && ReferenceEquals(pressed, m_LastPressed) && now - pointer.ClickTime < MultiClickTime)
        {
            pointer.ClickCount++;
        }
        else
        {
            pointer.ClickCount = 1;
        }

        pointer.ClickTime = now;
        pointer.PointerPress = m_LastPressed = pressed;
        // Fixed here until release, wherever the pointer goes meanwhile.
        pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
    }

    private void Drag(PointerEventData pointer)
    {
        var drag = pointer.PointerDrag;
        if (drag == null || drag.IsDestroyed)
        {
            return;
        }

        // Measured from the press point, not from frame to frame: with a threshold of 10, an
        // offset of (6, 8) is exactly 10 and begins the drag. The begin handler runs while
        // Dragging is still false.
        if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= m_DragThreshold)
        {
            ExecuteEvents.Execute(drag, pointer, ExecuteEvents.BeginDragHandler);
            pointer.Dragging = true;
        }

        if (!pointer.Dragging)
        {
            return;
        }

        // Dragging something other than what was pressed (a list under a button) cancels the press and its click.
        if (pointer.PointerPress != null && !ReferenceEquals(pointer.PointerPress, drag))
        {
            ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUpHandler);
            pointer.EligibleForClick = false;
            // Cleared so that Release sends this object no second pointer up.
            pointer.PointerPress = null;
        }

        if (pointer.IsPointerMoving)
        {
            ExecuteEvents.Execute(drag, pointer, ExecuteEvents.DragHandler);
        }
    }

    private void Release(PointerEventData pointer, SceneObject? current)
    {
        ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // The release must find the same object that was pressed, so sliding off before letting go
        // gives no click. A drag of the pressed object itself leaves the click eligible.
        if (pointer.PointerPress != null && ReferenceEquals(pointer.PointerPress, clickHandler) && pointer.EligibleForClick)
        {
            ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerClickHandler);
        }

        if (pointer.PointerDrag != null && pointer.Dragging)
        {
            // Drop goes to what lies under the pointer, end drag to the dragged object. Both run
            // before the fields below are cleared, so handlers can still read them.
            ExecuteEvents.ExecuteHierarchy(current, pointer, ExecuteEvents.DropHandler);
            ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.EndDragHandler);
        }

        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
    }

    /// <summary>Exit goes to the objects the pointer left, enter to those it reached, each below their common parent.</summary>
    private void HandleEnterAndExit(PointerEventData pointer, SceneObject? entered)
    {
        if (ReferenceEquals(pointer.PointerEnter, entered) && (entered == null || !entered.IsDestroyed))
        {
            return;
        }

        // Shared ancestors get no events: going from C to its sibling D, both under B under A, the
        // common parent is B, so A and B stay hovered, C exits and D enters. With a null or
        // destroyed object on either side there is no common parent, and all hovered objects exit.
        var common = CommonRoot(pointer.PointerEnter, entered);
        for (var i = m_Hovered.Count - 1; i >= 0; i--)
        {
            var hovered = m_Hovered[i];
            if (common != null && IsSelfOrAncestor(hovered.Transform, common))
            {
                continue;
            }

            m_Hovered.RemoveAt(i);
            ExecuteEvents.Execute(hovered, pointer, ExecuteEvents.PointerExitHandler);
        }

        pointer.PointerEnter = entered;
        for (var t = entered?.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
        {
            m_Hovered.Add(t.SceneObject);
            ExecuteEvents.Execute(t.SceneObject, pointer, ExecuteEvents.PointerEnterHandler);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null || a.IsDestroyed || b.IsDestroyed)
        {
            return null;
        }

        // Climbing from the first object, the first transform that is also the second or above it
        // is their nearest shared one; null means separate trees.
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (IsSelfOrAncestor(t, b.Transform))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="ancestor"/> is <paramref name="transform"/> or above it.</summary>
    private static bool IsSelfOrAncestor(Transform ancestor, Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private void ProcessSelection()
    {
        var selected = CurrentSelectedObject;
        var used = false;
        if (selected != null)
        {
            var data = BaseData;
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
            // Read at once, because the same object is reset for later events. A handler that used
            // it holds back this frame's arrows, Enter and Escape.
            used = data.Used;
        }

        if (!m_SendNavigationEvents || used)
        {
            return;
        }

        // One direction per frame: when several keys go down together, left wins over right, right
        // over up, and up over down.
        var direction = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            // With nothing selected, an arrow press selects the first object and moves no further;
            // the next press moves from there.
            if (CurrentSelectedObject == null && m_FirstSelected is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                SetSelectedGameObject(m_FirstSelected);
            }
            else
            {
                var axis = AxisData;
                axis.Reset();
                axis.MoveDir = direction;
                axis.MoveVector = direction switch
                {
                    MoveDirection.Left => -Vector2.UnitX,
                    MoveDirection.Right => Vector2.UnitX,
                    MoveDirection.Up => Vector2.UnitY,
                    _ => -Vector2.UnitY,
                };
                ExecuteEvents.Execute(CurrentSelectedObject, axis, ExecuteEvents.MoveHandler);
            }
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var data = BaseData;
            data.Reset();
            // The selection is read anew for each key, as a handler may have moved it: Enter on a
            // Dropdown can select a list item, and an Escape in the same frame then goes to that
            // item.
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.SubmitHandler);
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            var data = BaseData;
            data.Reset();
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.CancelHandler);
        }
    }

    /// <summary>On disable: a held press or drag ends and the hovered objects are left, so no widget stays stuck.</summary>
    private void ReleasePointer()
    {
        if (m_Pointer == null)
        {
            return;
        }

        // The press ends with a pointer up but no click, and a running drag with an end drag but
        // no drop.
        if (m_Pointer.PointerPress != null || m_Pointer.PointerDrag != null)
        {
            ExecuteEvents.Execute(m_Pointer.PointerPress, m_Pointer, ExecuteEvents.PointerUpHandler);
            if (m_Pointer.Dragging)
            {
                ExecuteEvents.Execute(m_Pointer.PointerDrag, m_Pointer, ExecuteEvents.EndDragHandler);
            }
        }

        // Null shares no parent with anything, so whatever is still hovered gets its exit.
        HandleEnterAndExit(m_Pointer, null);
        m_Pointer.PointerPress = m_Pointer.PointerDrag = null;
        m_Pointer.Dragging = false;
    }
}
