/*
 * Polls the mouse and keyboard once per input phase and turns them into events on scene objects.
 * Enabled instances all register Process, but only Current does any work. Process drops a dead
 * selection, rebuilds the draw order, then handles the pointer and after it the selection. One
 * pointer event object lives across frames and carries the press and drag state from Press through
 * Drag to Release. SetFocus is the route by which the selection changes with events, and disabling
 * the component ends whatever the pointer still holds.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer and key input into UI notifications. Each frame: enter and exit as the topmost hit
/// changes, then press (down), drag (begin drag, drag), release (up, click, drop, end drag) and wheel (scroll) for
/// the left button; then for the selected object update-selected, and unless a handler used that event, the arrow
/// keys (move), Enter (submit) and Escape (cancel).
/// </summary>
public class UIInput : Component
{
    /// <summary>
    /// Kept in the order of enabling. When the last one is disabled, the one enabled before it
    /// takes over as Current.
    /// </summary>
    private static readonly List<UIInput> s_Enabled = [];

    [SceneField] private SceneObject? m_FirstFocused;
    [SceneField] private float m_DragThreshold = 10f;
    [SceneField] private bool m_SendNavigationEvents = true;

    private readonly List<PointerHit> m_Hits = [];
    /// <summary>
    /// Objects that were sent an enter and not yet an exit: the hovered object and its ancestors.
    /// HandleEnterAndExit keeps it in step with the events sent.
    /// </summary>
    private readonly List<SceneObject> m_Hovered = [];
    private readonly Action m_Process;
    private PointerEvent? m_Pointer;
    private InputEvent? m_BaseData;
    private MoveEvent? m_AxisData;
    private SceneObject? m_Selected;
    private SceneObject? m_LastPressed;
    private bool m_Selecting;
    private bool m_HasPointerPosition;

    public UIInput()
    {
        // One delegate is kept so that OnEnable and OnDisable add and remove the same instance.
        m_Process = Process;
    }

    /// <summary>The event system in charge: the one enabled last.</summary>
    public static UIInput? Current => s_Enabled.Count == 0 ? null : s_Enabled[^1];

    /// <summary>Two clicks within this many seconds on the same object count as a double click.</summary>
    public static float MultiClickTime { get; set; } = 0.3f;

    public SceneObject? FirstFocusedObject
    {
        get => m_FirstFocused;
        set => m_FirstFocused = value;
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    public bool NavigationEnabled
    {
        get => m_SendNavigationEvents;
        set => m_SendNavigationEvents = value;
    }

    /// <summary>
    /// A destroyed selection reads as null at once, while one that became inactive is still
    /// returned until the next Process clears it.
    /// </summary>
    public SceneObject? FocusedObject => m_Selected is { IsDestroyed: false } selected ? selected : null;

    /// <summary>The pointer's data as of the last processed frame.</summary>
    public PointerEvent Pointer => m_Pointer ??= new PointerEvent(this);

    /// <summary>The object under the pointer, or null.</summary>
    public bool IsPointerOverUI => Pointer.HitObject != null;

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void HitTestAll(Vector2 screenPoint, List<PointerHit> results)
    {
        results.Clear();
        var graphics = CanvasDrawOrder.Graphics;
        // The draw order lists what is drawn last at the end, so walking backwards yields the
        // topmost hit first. The list is as fresh as the last CanvasDrawOrder.Rebuild.
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var drawn = graphics[i];
            if (drawn.IsHitAt(screenPoint) &&
                PointerTargets.RaycasterOf(drawn.Graphic) != null)
            {
                results.Add(new PointerHit(drawn.Graphic.SceneObject, drawn.Graphic, drawn.SortingOrder, i));
            }
        }
    }

    /// <summary>Moves the selection: deselect goes to the old object, select to the new one.</summary>
    public void SetFocus(SceneObject? selected, InputEvent? eventData = null)
    {
        // A select or deselect handler that calls SetFocus again lands here: its request is logged
        // and dropped, so the outer change completes undisturbed.
        if (m_Selecting)
        {
            Log.Warning($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }

        if (selected is { IsDestroyed: true })
        {
            selected = null;
        }

        if (ReferenceEquals(selected, FocusedObject))
        {
            return;
        }

        m_Selecting = true;
        try
        {
            var data = eventData ?? BaseData;
            // During deselect FocusedObject is still the old object; during select it is already
            // the new one. The finally block lifts the guard even if a handler throws, as
            // otherwise no later selection would get through.
            UIEventDispatch.Send(FocusedObject, data, UIEventDispatch.DeselectHandler);
            m_Selected = selected;
            UIEventDispatch.Send(selected, data, UIEventDispatch.SelectHandler);
        }
        finally
        {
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
        s_Enabled.Remove(this);
        ReleasePointer();
    }

    protected internal override void Start()
    {
        // A selection made before Start is kept rather than replaced by the first focused object.
        if (m_FirstFocused != null && FocusedObject == null)
        {
            SetFocus(m_FirstFocused);
        }
    }

    private InputEvent BaseData => m_BaseData ??= new InputEvent(this);

    private MoveEvent AxisData => m_AxisData ??= new MoveEvent(this);

    private void Process()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        // A destroyed or inactive selection is dropped without a deselect event, so that key
        // events do not go to it.
        if (m_Selected is { IsDestroyed: true } || m_Selected is { ActiveInHierarchy: false })
        {
            m_Selected = null;
        }

        // Hit testing reads the draw order, so it must be rebuilt before ProcessPointer.
        CanvasDrawOrder.Rebuild();
        ProcessPointer();
        ProcessSelection();
    }

    private void ProcessPointer()
    {
        var pointer = Pointer;
        var position = Input.MousePosition;
        pointer.Reset();
        // The first frame has no earlier position to subtract, so its delta is zero instead of a
        // jump from the initial position.
        pointer.Delta = m_HasPointerPosition ? position - pointer.Position : Vector2.Zero;
        pointer.Position = position;
        pointer.ScrollDelta = Input.MouseScrollDelta;
        pointer.Button = PointerButton.Left;
        m_HasPointerPosition = true;

        HitTestAll(position, m_Hits);
        var current = m_Hits.Count > 0 ? m_Hits[0].SceneObject : null;
        pointer.HitObject = current;

        HandleEnterAndExit(pointer, current);
        if (Input.WasMouseButtonPressed(0))
        {
            Press(pointer, current);
        }

        // Also runs in the release frame, so the last movement reaches the dragged object before
        // Release sends the end of the drag.
        if (Input.IsMouseButtonHeld(0) || Input.WasMouseButtonReleased(0))
        {
            Drag(pointer);
        }

        if (Input.WasMouseButtonReleased(0))
        {
            Release(pointer, current);
        }

        if (pointer.IsScrolling)
        {
            UIEventDispatch.SendUpward(current, pointer, UIEventDispatch.ScrollHandler);
        }
    }

    private void Press(PointerEvent pointer, SceneObject? current)
    {
        pointer.MayClick = true;
        pointer.Dragging = false;
        pointer.PressPosition = pointer.Position;
        pointer.PressHitObject = current;

        // A press on something that does not take the selection clears it.
        if (!ReferenceEquals(UIEventDispatch.FindHandler<ISelectHandler>(current), FocusedObject))
        {
            // Happens before pointer down, so a down handler that takes the focus is not undone by
            // this clearing. A press inside the focused object leaves the focus alone.
            SetFocus(null, pointer);
        }

        // If nothing handles pointer down, the nearest click handler counts as pressed, so an
        // object that only handles clicks can still be clicked.
        var pressed = UIEventDispatch.SendUpward(current, pointer, UIEventDispatch.PointerDownHandler)
                      ?? UIEventDispatch.FindHandler<IPointerClickHandler>(current);
        var now = (float)Time.UnscaledTimeSinceStart;
        // Time runs from the previous press, not from the first of the series. With the default
        // 0.3 s, presses on one object at 0, 0.2 and 0.4 s count 1, 2 and 3; a press at 0.8 s
        // starts again at 1.
        if (pressed != null && ReferenceEquals(pressed, m_LastPressed) && now - pointer.ClickTime < MultiClickTime)
        {
            pointer.ClickCount++;
        }
        else
        {
            pointer.ClickCount = 1;
        }

        pointer.ClickTime = now;
        pointer.PressedObject = m_LastPressed = pressed;
        pointer.DraggedObject = UIEventDispatch.FindHandler<IDragHandler>(current);
    }

    private void Drag(PointerEvent pointer)
    {
        var drag = pointer.DraggedObject;
        if (drag == null || drag.IsDestroyed)
        {
            return;
        }

        // Distance is measured in a straight line from the press position. With the default of 10,
        // moving from (100, 100) to (106, 108) is exactly 10 and begins the drag. Begin drag is
        // sent while Dragging is still false.
        if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= m_DragThreshold)
        {
            UIEventDispatch.Send(drag, pointer, UIEventDispatch.BeginDragHandler);
            pointer.Dragging = true;
        }

        if (!pointer.Dragging)
        {
            return;
        }

        // Dragging something other than what was pressed (a list under a button) cancels the press and its click.
        if (pointer.PressedObject != null && !ReferenceEquals(pointer.PressedObject, drag))
        {
            UIEventDispatch.Send(pointer.PressedObject, pointer, UIEventDispatch.PointerUpHandler);
            pointer.MayClick = false;
            pointer.PressedObject = null;
        }

        // Holding still during a drag sends no drag events, though the drag remains active.
        if (pointer.IsPointerMoving)
        {
            UIEventDispatch.Send(drag, pointer, UIEventDispatch.DragHandler);
        }
    }

    private void Release(PointerEvent pointer, SceneObject? current)
    {
        UIEventDispatch.Send(pointer.PressedObject, pointer, UIEventDispatch.PointerUpHandler);
        // The click needs the object under the pointer to lead to the same handler that was
        // pressed. Releasing elsewhere still sends the pointer up, but no click.
        var clickHandler = UIEventDispatch.FindHandler<IPointerClickHandler>(current);
        if (pointer.PressedObject != null && ReferenceEquals(pointer.PressedObject, clickHandler) && pointer.MayClick)
        {
            UIEventDispatch.Send(pointer.PressedObject, pointer, UIEventDispatch.PointerClickHandler);
        }

        if (pointer.DraggedObject != null && pointer.Dragging)
        {
            // Drop goes to what lies under the pointer and comes before end drag, so the drop
            // target acts while the drag state is still in place.
            UIEventDispatch.SendUpward(current, pointer, UIEventDispatch.DropHandler);
            UIEventDispatch.Send(pointer.DraggedObject, pointer, UIEventDispatch.EndDragHandler);
        }

        pointer.MayClick = false;
        pointer.PressedObject = null;
        pointer.DraggedObject = null;
        pointer.Dragging = false;
    }

    /// <summary>Exit goes to the objects the pointer left, enter to those it reached, each below their common parent.</summary>
    private void HandleEnterAndExit(PointerEvent pointer, SceneObject? entered)
    {
        // Nothing to send while the pointer stays on the same live object, or stays over nothing.
        if (ReferenceEquals(pointer.HoveredObject, entered) && (entered == null || !entered.IsDestroyed))
        {
            return;
        }

        // Moving from button A to button B in one panel makes the panel the common parent: A gets
        // an exit, B gets an enter, and the panel and its ancestors get neither. Moving from a
        // button to its own label makes the button the common parent, so only the label gets an
        // enter.
        var common = CommonRoot(pointer.HoveredObject, entered);
        // Walks backwards because entries are removed during the loop.
        for (var i = m_Hovered.Count - 1; i >= 0; i--)
        {
            var hovered = m_Hovered[i];
            if (common != null && IsSelfOrAncestor(hovered.Transform, common))
            {
                continue;
            }

            m_Hovered.RemoveAt(i);
            UIEventDispatch.Send(hovered, pointer, UIEventDispatch.PointerExitHandler);
        }

        pointer.HoveredObject = entered;
        for (var t = entered?.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
        {
            m_Hovered.Add(t.SceneObject);
            UIEventDispatch.Send(t.SceneObject, pointer, UIEventDispatch.PointerEnterHandler);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        // Without a common parent, everything hovered is exited and the whole new chain is
        // entered.
        if (a == null || b == null || a.IsDestroyed || b.IsDestroyed)
        {
            return null;
        }

        // Starts at the first object itself and climbs, so the result is the nearest shared one
        // and may be either of the two objects.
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
        var selected = FocusedObject;
        var used = false;
        if (selected != null)
        {
            var data = BaseData;
            // The event object is reused, so it is reset before sending; Used then tells whether
            // this frame's handler claimed the keys.
            data.Reset();
            UIEventDispatch.Send(selected, data, UIEventDispatch.UpdateSelectedHandler);
            used = data.Used;
        }

        if (!m_SendNavigationEvents || used)
        {
            return;
        }

        // Only one direction is sent per frame. If several arrows are pressed in the same frame,
        // the order is left, right, up, down.
        var direction = Input.WasKeyPressed(Key.LeftArrow) ? MoveDirection.Left
            : Input.WasKeyPressed(Key.RightArrow) ? MoveDirection.Right
            : Input.WasKeyPressed(Key.UpArrow) ? MoveDirection.Up
            : Input.WasKeyPressed(Key.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            // With nothing selected, the first arrow press only selects the first focused object;
            // it takes another press to move from there.
            if (FocusedObject == null && m_FirstFocused is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                SetFocus(m_FirstFocused);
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
                UIEventDispatch.Send(FocusedObject, axis, UIEventDispatch.MoveHandler);
            }
        }

        // FocusedObject is read again here, so an Enter in the same frame as an arrow goes to the
        // object selected after the move. Enter and Escape are tested separately and can both be
        // sent.
        if (Input.WasKeyPressed(Key.Return) || Input.WasKeyPressed(Key.KeypadEnter))
        {
            var data = BaseData;
            data.Reset();
            UIEventDispatch.Send(FocusedObject, data, UIEventDispatch.SubmitHandler);
        }

        if (Input.WasKeyPressed(Key.Escape))
        {
            var data = BaseData;
            data.Reset();
            UIEventDispatch.Send(FocusedObject, data, UIEventDispatch.CancelHandler);
        }
    }

    /// <summary>On disable: a held press or drag ends and the hovered objects are left, so no widget stays stuck.</summary>
    private void ReleasePointer()
    {
        // No pointer event object exists until Pointer is first read, so there is nothing to end.
        if (m_Pointer == null)
        {
            return;
        }

        if (m_Pointer.PressedObject != null || m_Pointer.DraggedObject != null)
        {
            UIEventDispatch.Send(m_Pointer.PressedObject, m_Pointer, UIEventDispatch.PointerUpHandler);
            if (m_Pointer.Dragging)
            {
                UIEventDispatch.Send(m_Pointer.DraggedObject, m_Pointer, UIEventDispatch.EndDragHandler);
            }
        }

        // Passing null as the entered object gives no common parent, so the remaining hovered
        // objects all get their exit.
        HandleEnterAndExit(m_Pointer, null);
        m_Pointer.PressedObject = m_Pointer.DraggedObject = null;
        m_Pointer.Dragging = false;
    }
}
