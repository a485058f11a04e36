using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value laid along one of four directions, with an optional handle showing it: pressing or dragging along the
/// axis and the arrow keys set it, and listeners hear only real changes. Each control decides how the value is kept
/// in range, where a pointer puts it, how far one key press moves it and how it is drawn.
/// </summary>
public abstract class DirectionalValueControl : Focusable, IDragHandler
{
    [SceneField] private UIRect? m_HandleRect;
    [SceneField] private SliderDirection m_Direction = SliderDirection.LeftToRight;
    [SceneField] private float m_Value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public UIRect? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Always within the control's range: a stored value from a document or an old range is kept in it.</summary>
    public float Value
    {
        get => Constrain(m_Value);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected bool IsHorizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    protected bool IsReversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>How far one arrow key moves the value.</summary>
    protected abstract float MoveStep { get; }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = Constrain(m_Value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            Grip(eventData.Position);
            SetFromPointer(eventData.Position);
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public override void OnMove(MoveEvent eventData)
    {
        var along = (IsHorizontal, eventData.MoveDir) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Up) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (along == 0 || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        Value += (IsReversed ? -along : along) * MoveStep;
        eventData.Use();
    }

    /// <summary>The stored value brought into the range the control allows now.</summary>
    protected abstract float Constrain(float value);

    /// <summary>Where a press begins, before the value follows the pointer; nothing to remember by default.</summary>
    protected virtual void Grip(Vector2 screenPoint)
    {
    }

    protected abstract void SetFromPointer(Vector2 screenPoint);

    protected abstract void UpdateVisuals();

    /// <summary>After the range changed: the stored value is kept in it, and listeners hear when that moves it.</summary>
    protected void ReapplyValue() => Set(m_Value, notify: true);

    /// <summary>Stretches <paramref name="rect"/> across the control and, along its axis, from one share of it to another.</summary>
    protected void SpanAlongAxis(UIRect rect, float from, float to)
    {
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (IsHorizontal)
        {
            min.X = from;
            max.X = to;
        }
        else
        {
            min.Y = from;
            max.Y = to;
        }

        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    private void Set(float value, bool notify)
    {
        var constrained = Constrain(value);
        var changed = constrained != m_Value;
        m_Value = constrained;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(constrained);
        }
    }
}
