/*
 * Keeps a number inside a range and mirrors it in the anchors of the fill and handle rectangles.
 * SetFromPointer turns a pointer position into a 0..1 share, OnMove turns an arrow key into a
 * step, and both go through Value into Set, which clamps, stores, redraws and then notifies.
 * Changing a limit or the whole-number mode sends the stored value down the same route. OnEnable
 * corrects the stored value directly, without an event.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle stretched to the value and a handle at it;
/// set by pressing or dragging along it and by the arrow keys. Without a handle and not interactable it is a
/// progress bar.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private SliderDirection m_Direction = SliderDirection.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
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

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            // Setting the limits one at a time passes through an intermediate range. From 0..1
            // with value 0, a minimum of 20 gives the range 1..20 and value 1; a maximum of 30
            // then gives 20..30 and value 20, so listeners hear both 1 and 20.
            m_MinValue = value;
            Set(m_Value, notify: true);
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            // Redraws even when the value survives: 5 in 0..10 stays 5 without an event when the
            // maximum becomes 20, but the fill shrinks from half to a quarter.
            Set(m_Value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, notify: true);
        }
    }

    /// <summary>Clamped to the range (and rounded for whole numbers); listeners hear only real changes.</summary>
    public float Value
    {
        get => Clamp(m_Value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0 : Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0, 1);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool IsHorizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        m_Value = Clamp(m_Value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        var along = (IsHorizontal, eventData.MoveDir) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Up) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Down) => -1,
            _ => 0,
        };
        // A move across the slider's axis, or on a slider that is not interactable, is left to the
        // base class. Moves along the axis are marked used even at the end of the range, where the
        // value cannot change.
        if (along == 0 || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        var step = m_WholeNumbers ? 1 : (m_MaxValue - m_MinValue) * 0.1f;
        // On a right-to-left slider, Right lowers the value, which moves the handle to the right,
        // so the handle follows the arrow.
        Value += (IsReversed ? -along : along) * step;
        eventData.Use();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        // The fill's parent is the area the value spans; a plain slider spans its own rectangle.
        var area = (m_FillRect?.Parent as RectTransform ?? m_HandleRect?.Parent as RectTransform ?? RectTransform).WorldRect;
        // An area starting at X 100 with width 200 and a pointer at X 150 gives 0.25, or 0.75 once
        // reversed. An area without extent gives 0 instead of a division by zero.
        var t = IsHorizontal
            ? area.Width > 0 ? (screenPoint.X - area.X) / area.Width : 0
            : area.Height > 0 ? (screenPoint.Y - area.Y) / area.Height : 0;
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = IsReversed ? 1 - t : t;
    }

    private float Clamp(float value)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so inverted limits are put
        // in order first.
        var low = MathF.Min(m_MinValue, m_MaxValue);
        var high = MathF.Max(m_MinValue, m_MaxValue);
        // NaN would pass straight through Math.Clamp, so it is replaced by the lower limit.
        value = Math.Clamp(float.IsNaN(value) ? low : value, low, high);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return m_WholeNumbers ? MathF.Round(value) : value;
    }

    private void Set(float value, bool notify)
    {
        var clamped = Clamp(value);
        var changed = clamped != m_Value;
        m_Value = clamped;
        // Storing and redrawing come before the event, so a listener reads the new value and a
        // nested set compares against it.
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = IsHorizontal ? 0 : 1;
        if (m_FillRect != null && !m_FillRect.IsDestroyed)
        {
            // At 0.25 the fill's anchors run from 0 to 0.25 along the axis, or from 0.75 to 1 when
            // reversed; across the axis they span the whole parent.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (IsReversed)
            {
                SetAxis(ref min, axis, 1 - t);
            }
            else
            {
                SetAxis(ref max, axis, t);
            }

            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }

        if (m_HandleRect != null && !m_HandleRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = IsReversed ? 1 - t : t;
            // Both anchors meet at one point along the axis, so the parent's length adds nothing
            // to the handle's length there.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }
    }

    internal static void SetAxis(ref Vector2 vector, int axis, float value)
    {
        if (axis == 0)
        {
            vector.X = value;
        }
        else
        {
            vector.Y = value;
        }
    }
}
