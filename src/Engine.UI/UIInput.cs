using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer, key and pad input into UI notifications. Each frame: enter and exit as the topmost hit
/// changes, then press (down), drag (begin drag, drag), release (up, click, drop, end drag) and wheel (scroll) for
/// the left button; then for the selected object update-selected, and unless a handler used that event, move (arrow
/// keys, d-pad, left stick; repeated while held), submit (Enter, Space, pad A) and cancel (Escape, pad B; unused, it
/// goes to the <see cref="BackHandler"/>). The focus is kept off hidden and disabled widgets and those behind a modal.
/// </summary>
public class UIInput : Component
{
    [SceneField] private SceneObject? m_FirstFocused;
    [SceneField] private float m_DragThreshold = 10f;
    [SceneField] private bool m_SendNavigationEvents = true;
    [SceneField] private float m_RepeatDelay = 0.4f;
    [SceneField] private float m_RepeatInterval = 0.12f;
    [SceneField] private Color m_FocusRingColor = new(1f, 0.84f, 0.3f);

    private const float StickThreshold = 0.5f;
    private const float FocusRingGap = 4f;
    private const float FocusRingWidth = 3f;

    private readonly List<PointerHit> m_Hits = [];
    private readonly List<SceneObject> m_Hovered = [];
    private readonly Action m_Process;
    private PointerEvent? m_Pointer;
    private InputEvent? m_BaseData;
    private MoveEvent? m_AxisData;
    private SceneObject? m_Selected;
    private SceneObject? m_LastPressed;
    private bool m_Selecting;
    private bool m_HasPointerPosition;
    private MoveDirection m_HeldDirection = MoveDirection.None;
    private double m_NextRepeatAt;
    private bool m_ShowFocus = true;
    private Modal? m_LastTopModal;

    public UIInput()
    {
        m_Process = Process;
    }

    /// <summary>The event system in charge: the one enabled last.</summary>
    public static UIInput? Current => UIState.Current.Input;

    /// <summary>Two clicks within this many seconds on the same object count as a double click.</summary>
    public static float MultiClickTime
    {
        get => UIState.Current.MultiClickTime;
        set => UIState.Current.MultiClickTime = value;
    }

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

    /// <summary>
    /// What a cancel (Escape, pad B) does when the focused widget does not use it: the back input. True when it used
    /// the input (a form closed, or took it and declined to close). The UI framework sets it to close the top form.
    /// </summary>
    public static Func<bool>? BackHandler
    {
        get => UIState.Current.BackHandler;
        set => UIState.Current.BackHandler = value;
    }

    /// <summary>Whether this frame's cancel was used, by the focused widget or by the back handler.</summary>
    public bool CancelUsed { get; private set; }

    /// <summary>Seconds a direction is held before the focus moves again, and between the moves after that.</summary>
    public float RepeatDelay
    {
        get => m_RepeatDelay;
        set => m_RepeatDelay = Math.Max(0, value);
    }

    public float RepeatInterval
    {
        get => m_RepeatInterval;
        set => m_RepeatInterval = Math.Max(0.01f, value);
    }

    public Color FocusRingColor
    {
        get => m_FocusRingColor;
        set => m_FocusRingColor = value;
    }

    /// <summary>Whether the ring around the focused widget is drawn: after key or pad input, until the pointer is pressed.</summary>
    public bool IsFocusShown => m_ShowFocus && FocusedObject != null;

    public bool NavigationEnabled
    {
        get => m_SendNavigationEvents;
        set => m_SendNavigationEvents = value;
    }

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
            UIEventDispatch.Send(FocusedObject, data, UIEventDispatch.DeselectHandler);
            m_Selected = selected;
            UIEventDispatch.Send(selected, data, UIEventDispatch.SelectHandler);
            // A widget focused in a scrolled list is brought into its view.
            if (selected is { UIRect: { } rect } && selected.GetComponentInParent<ScrollView>() is { } scroll && !ReferenceEquals(scroll.SceneObject, selected))
            {
                scroll.ScrollIntoView(rect.WorldRect);
            }
        }
        finally
        {
            m_Selecting = false;
        }
    }

    protected override void OnEnable()
    {
        UIState.Current.Inputs.Add(this);
        EngineLoop.AddPhaseHandler(FramePhase.Input, m_Process);
    }

    protected override void OnDisable()
    {
        EngineLoop.RemovePhaseHandler(FramePhase.Input, m_Process);
        UIState.Current.Inputs.Remove(this);
        ReleasePointer();
    }

    protected override void Start()
    {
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

        if (m_Selected is { IsDestroyed: true } || m_Selected is { ActiveInHierarchy: false })
        {
            m_Selected = null;
        }

        CancelUsed = false;
        CanvasDrawOrder.Rebuild();
        // Against this frame's layout, before input adds widgets that no layout has placed yet.
        KeepFocusReachable();
        ProcessPointer();
        ProcessSelection();
    }

    private void ProcessPointer()
    {
        var pointer = Pointer;
        var position = Input.MousePosition;
        pointer.Reset();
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
        m_ShowFocus = false;
        pointer.MayClick = true;
        pointer.Dragging = false;
        pointer.PressPosition = pointer.Position;
        pointer.PressHitObject = current;

        // A press on something that does not take the selection clears it.
        if (!ReferenceEquals(UIEventDispatch.FindHandler<ISelectHandler>(current), FocusedObject))
        {
            SetFocus(null, pointer);
        }

        var pressed = UIEventDispatch.SendUpward(current, pointer, UIEventDispatch.PointerDownHandler)
                      ?? UIEventDispatch.FindHandler<IPointerClickHandler>(current);
        var now = (float)Time.UnscaledTimeSinceStart;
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

        if (pointer.IsPointerMoving)
        {
            UIEventDispatch.Send(drag, pointer, UIEventDispatch.DragHandler);
        }
    }

    private void Release(PointerEvent pointer, SceneObject? current)
    {
        UIEventDispatch.Send(pointer.PressedObject, pointer, UIEventDispatch.PointerUpHandler);
        var clickHandler = UIEventDispatch.FindHandler<IPointerClickHandler>(current);
        if (pointer.PressedObject != null && ReferenceEquals(pointer.PressedObject, clickHandler) && pointer.MayClick)
        {
            UIEventDispatch.Send(pointer.PressedObject, pointer, UIEventDispatch.PointerClickHandler);
        }

        if (pointer.DraggedObject != null && pointer.Dragging)
        {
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
        if (ReferenceEquals(pointer.HoveredObject, entered) && (entered == null || !entered.IsDestroyed))
        {
            return;
        }

        var common = CommonRoot(pointer.HoveredObject, entered);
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
        if (a == null || b == null || a.IsDestroyed || b.IsDestroyed)
        {
            return null;
        }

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
            data.Reset();
            UIEventDispatch.Send(selected, data, UIEventDispatch.UpdateSelectedHandler);
            used = data.Used;
        }

        if (!m_SendNavigationEvents || used)
        {
            m_HeldDirection = MoveDirection.None;
            return;
        }

        ProcessMove();
        if (Input.WasKeyPressed(Key.Return) || Input.WasKeyPressed(Key.KeypadEnter) || Input.WasKeyPressed(Key.Space) || Input.WasPadButtonPressed(PadButton.A))
        {
            m_ShowFocus = true;
            if (FocusedObject == null)
            {
                SelectFallback();
            }
            else
            {
                var data = BaseData;
                data.Reset();
                UIEventDispatch.Send(FocusedObject, data, UIEventDispatch.SubmitHandler);
            }
        }

        if (Input.WasKeyPressed(Key.Escape) || Input.WasPadButtonPressed(PadButton.B))
        {
            var data = BaseData;
            data.Reset();
            UIEventDispatch.Send(FocusedObject, data, UIEventDispatch.CancelHandler);
            CancelUsed = data.Used || (BackHandler?.Invoke() ?? false);
        }
    }

    /// <summary>A direction held moves the focus at once, then again after the repeat delay and every repeat interval.</summary>
    private void ProcessMove()
    {
        var direction = HeldDirection();
        if (direction == MoveDirection.None)
        {
            direction = TappedDirection();
        }

        var now = Time.UnscaledTimeSinceStart;
        var fire = false;
        if (direction != MoveDirection.None && direction != m_HeldDirection)
        {
            fire = true;
            m_NextRepeatAt = now + m_RepeatDelay;
        }
        else if (direction != MoveDirection.None && now >= m_NextRepeatAt)
        {
            fire = true;
            m_NextRepeatAt = Math.Max(m_NextRepeatAt + m_RepeatInterval, now);
        }

        m_HeldDirection = direction;
        if (!fire)
        {
            return;
        }

        m_ShowFocus = true;
        if (FocusedObject == null)
        {
            SelectFallback();
            return;
        }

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

    /// <summary>Arrow keys, the d-pad of any pad, or a left stick pushed past half way (its stronger axis).</summary>
    private static MoveDirection HeldDirection()
    {
        if (Input.IsKeyHeld(Key.LeftArrow) || Input.IsPadButtonHeld(PadButton.DPadLeft))
        {
            return MoveDirection.Left;
        }

        if (Input.IsKeyHeld(Key.RightArrow) || Input.IsPadButtonHeld(PadButton.DPadRight))
        {
            return MoveDirection.Right;
        }

        if (Input.IsKeyHeld(Key.UpArrow) || Input.IsPadButtonHeld(PadButton.DPadUp))
        {
            return MoveDirection.Up;
        }

        if (Input.IsKeyHeld(Key.DownArrow) || Input.IsPadButtonHeld(PadButton.DPadDown))
        {
            return MoveDirection.Down;
        }

        var stick = Input.GetPadStick(PadStick.Left);
        if (stick.LengthSquared() < StickThreshold * StickThreshold)
        {
            return MoveDirection.None;
        }

        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X < 0 ? MoveDirection.Left : MoveDirection.Right
            : stick.Y < 0 ? MoveDirection.Down : MoveDirection.Up;
    }

    /// <summary>A press that came and went between two frames.</summary>
    private static MoveDirection TappedDirection() =>
        Input.WasKeyPressed(Key.LeftArrow) || Input.WasPadButtonPressed(PadButton.DPadLeft) ? MoveDirection.Left
        : Input.WasKeyPressed(Key.RightArrow) || Input.WasPadButtonPressed(PadButton.DPadRight) ? MoveDirection.Right
        : Input.WasKeyPressed(Key.UpArrow) || Input.WasPadButtonPressed(PadButton.DPadUp) ? MoveDirection.Up
        : Input.WasKeyPressed(Key.DownArrow) || Input.WasPadButtonPressed(PadButton.DPadDown) ? MoveDirection.Down
        : MoveDirection.None;

    /// <summary>
    /// Keeps the focus where input can reach it: off a widget that is hidden, disabled or behind the top modal, and
    /// into a modal that has just appeared.
    /// </summary>
    private void KeepFocusReachable()
    {
        var modal = CanvasDrawOrder.TopModal;
        var appeared = modal != null && !ReferenceEquals(modal, m_LastTopModal);
        m_LastTopModal = modal;
        var selected = FocusedObject;
        var focusable = selected?.GetComponent<Focusable>();
        if (focusable != null && !focusable.CanTakeFocus)
        {
            SetFocus(modal != null ? FirstFocusOf(modal)?.SceneObject : null);
        }
        else if (appeared && (selected == null || focusable == null))
        {
            SetFocus(FirstFocusOf(modal!)?.SceneObject);
        }
    }

    /// <summary>With nothing focused, a move or a submit focuses the top modal's first widget, or else the first selected object.</summary>
    private void SelectFallback()
    {
        if (CanvasDrawOrder.TopModal is { } modal)
        {
            SetFocus(FirstFocusOf(modal)?.SceneObject);
        }
        else if (m_FirstFocused is { IsDestroyed: false, ActiveInHierarchy: true } first &&
                 (first.GetComponent<Focusable>() is not { } focusable || focusable.CanTakeFocus))
        {
            SetFocus(first);
        }
    }

    /// <summary>The modal's own first focus when it can take it, else the widget drawn first after the modal.</summary>
    private static Focusable? FirstFocusOf(Modal modal)
    {
        if (modal.FirstFocus is { IsDestroyed: false, CanTakeFocus: true } named)
        {
            return named;
        }

        Focusable? first = null;
        var firstIndex = int.MaxValue;
        foreach (var candidate in Focusable.AllFocusables)
        {
            if (candidate.CanTakeFocus && candidate.TargetGraphic is { } graphic && graphic.DrawIndex < firstIndex)
            {
                first = candidate;
                firstIndex = graphic.DrawIndex;
            }
        }

        return first;
    }

    /// <summary>A ring around the focused widget, over everything, while the focus is shown.</summary>
    internal void PopulateFocusRing(Rendering.RenderList list)
    {
        if (!m_ShowFocus || FocusedObject is not { } selected || selected.GetComponent<Focusable>() is not { CanTakeFocus: true } focusable)
        {
            return;
        }

        var rect = focusable.UIRect.WorldRect;
        var ring = new Rect(rect.X - FocusRingGap, rect.Y - FocusRingGap, rect.Width + 2 * FocusRingGap, rect.Height + 2 * FocusRingGap);
        list.OutlineRect(ring, FocusRingWidth, m_FocusRingColor, Rendering.RenderList.NoClip, selected);
    }

    /// <summary>On disable: a held press or drag ends and the hovered objects are left, so no widget stays stuck.</summary>
    private void ReleasePointer()
    {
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

        HandleEnterAndExit(m_Pointer, null);
        m_Pointer.PressedObject = m_Pointer.DraggedObject = null;
        m_Pointer.Dragging = false;
    }
}
