using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the interactive widgets: interactable or not, tinted by state (normal, highlighted, pressed, selected,
/// disabled), selected by a press, and navigated (arrow keys, d-pad, stick) to the widget set for that direction or
/// else the nearest one that way. Focus only lands on a widget that is shown, interactable and not behind a modal.
/// </summary>
public class Focusable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    [SceneField] private bool m_Interactable = true;
    [SceneField] private Graphic? m_TargetGraphic;
    [SceneField] private ColorBlock m_Colors = new();
    [SceneField] private NavigationMode m_Navigation = NavigationMode.Automatic;
    [SceneField] private Focusable? m_NextUp;
    [SceneField] private Focusable? m_NextDown;
    [SceneField] private Focusable? m_NextLeft;
    [SceneField] private Focusable? m_NextRight;

    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    /// <summary>Enabled widgets, candidates for keyboard navigation.</summary>
    public static IReadOnlyList<Focusable> AllFocusables => UIState.Current.Focusables;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
            {
                return;
            }

            m_Interactable = value;
            if (!value && UIInput.Current is { } uiInput && uiInput.FocusedObject == SceneObject)
            {
                uiInput.SetFocus(null);
            }

            RefreshState();
        }
    }

    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            RefreshState();
        }
    }

    public ColorBlock Colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value ?? new ColorBlock();
            RefreshState();
        }
    }

    public NavigationMode Navigation
    {
        get => m_Navigation;
        set => m_Navigation = value;
    }

    /// <summary>Where up moves the focus, before looking for the nearest widget above; null: the nearest.</summary>
    public Focusable? NextUp
    {
        get => m_NextUp;
        set => m_NextUp = value;
    }

    public Focusable? NextDown
    {
        get => m_NextDown;
        set => m_NextDown = value;
    }

    public Focusable? NextLeft
    {
        get => m_NextLeft;
        set => m_NextLeft = value;
    }

    public Focusable? NextRight
    {
        get => m_NextRight;
        set => m_NextRight = value;
    }

    /// <summary>
    /// Whether the focus may land here now: interactable, navigable, drawn in the last frame's layout (not hidden, not
    /// faded out) and not behind the modal on top.
    /// </summary>
    public bool CanTakeFocus
    {
        get
        {
            if (!IsInteractable() || m_Navigation == NavigationMode.None || SceneObject.UIRect == null)
            {
                return false;
            }

            var graphic = m_TargetGraphic is { IsDestroyed: false } target ? target : GetComponent<Graphic>();
            return graphic == null ? CanvasDrawOrder.TopModal == null : graphic.IsDrawn && !CanvasDrawOrder.IsBehindModal(graphic);
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public UIRect UIRect => SceneObject.UIRect
        ?? throw new InvalidOperationException($"{Name} is a UI widget and needs a UIRect (create it with rect: true).");

    public virtual bool IsInteractable() => m_Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    protected override void Awake() => m_TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        UIState.Current.Focusables.Add(this);
        RefreshState();
    }

    protected override void OnDisable()
    {
        UIState.Current.Focusables.Remove(this);
        IsPointerDown = IsPointerInside = HasSelection = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        IsPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        IsPointerInside = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        if (m_Navigation != NavigationMode.None)
        {
            eventData.UIInput.SetFocus(SceneObject, eventData);
        }

        IsPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        RefreshState();
    }

    public virtual void OnSelect(InputEvent eventData)
    {
        HasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect(InputEvent eventData)
    {
        HasSelection = false;
        RefreshState();
    }

    public virtual void OnMove(MoveEvent eventData)
    {
        var next = NextInDirection(eventData.MoveDir);
        if (next != null)
        {
            eventData.UIInput.SetFocus(next.SceneObject, eventData);
        }
    }

    /// <summary>Where a move in the direction takes the focus: the widget set for it when it can take the focus, else the nearest that way.</summary>
    public Focusable? NextInDirection(MoveDirection direction)
    {
        var allowed = direction switch
        {
            MoveDirection.Left or MoveDirection.Right => m_Navigation is NavigationMode.Horizontal or NavigationMode.Automatic,
            MoveDirection.Up or MoveDirection.Down => m_Navigation is NavigationMode.Vertical or NavigationMode.Automatic,
            _ => false,
        };
        if (!allowed)
        {
            return null;
        }

        var set = direction switch
        {
            MoveDirection.Up => m_NextUp,
            MoveDirection.Down => m_NextDown,
            MoveDirection.Left => m_NextLeft,
            _ => m_NextRight,
        };
        return set is { IsDestroyed: false, CanTakeFocus: true } ? set : FindFocusable(direction);
    }

    /// <summary>
    /// The nearest widget that can take the focus whose centre lies in the direction: the best ratio of alignment to
    /// distance, with distance to the side counting double, so a widget straight ahead beats a closer one to the side.
    /// </summary>
    public Focusable? FindFocusable(MoveDirection direction)
    {
        var axis = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        if (axis == Vector2.Zero)
        {
            return null;
        }

        var origin = UIRect.WorldRect.Center;
        Focusable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var candidate in UIState.Current.Focusables)
        {
            if (candidate == this || !candidate.CanTakeFocus)
            {
                continue;
            }

            var offset = candidate.UIRect.WorldRect.Center - origin;
            var along = Vector2.Dot(axis, offset);
            if (along <= 0)
            {
                continue;
            }

            // Distance to the side counts double: a widget in line beats a nearer one off to the side.
            var aside = offset.LengthSquared() - along * along;
            var score = along / (along * along + 4 * aside);
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }

    internal void RefreshStateFromGroup() => RefreshState();

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void RefreshState()
    {
        if (m_TargetGraphic == null || m_TargetGraphic.IsDestroyed)
        {
            return;
        }

        m_TargetGraphic.Tint = CurrentSelectionState switch
        {
            SelectionState.Disabled => m_Colors.DisabledColor,
            SelectionState.Pressed => m_Colors.PressedColor,
            SelectionState.Selected => m_Colors.SelectedColor,
            SelectionState.Highlighted => m_Colors.HighlightedColor,
            _ => m_Colors.NormalColor,
        };
    }
}
