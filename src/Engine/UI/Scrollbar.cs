/*
 * Keeps a normalized value and shows it by setting the handle's anchors within its parent. Pointer
 * presses and drags, navigation moves and assignments from code all end in Set, which snaps the
 * value, places the handle and then raises the event if the value changed. A press must come
 * before its drags, because it records the grip offset they reuse. Direction and size changes only
 * place the handle again.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A handle sliding in a track: the value is the handle's position (0..1), the size its share of the track.
/// Pressing the track moves the handle there; dragging the handle moves it with the pointer.
/// </summary>
public class Scrollbar : Selectable, IDragHandler
{
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private SliderDirection m_Direction = SliderDirection.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;

    /// <summary>
    /// Pointer position minus handle centre at the press, held for the whole drag; zero when the
    /// press missed the handle.
    /// </summary>
    private Vector2 m_DragOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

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

    /// <summary>0..1, rounded to the steps when there are two or more.</summary>
    public float Value
    {
        get => Snap(m_Value);
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => m_Size;
        set
        {
            // Math.Clamp lets NaN through, so it is turned into 0 first.
            m_Size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = Math.Max(0, value);
            // Puts the current value on the new grid, which can raise the event: 0.4 with 3 steps
            // becomes 0.5.
            Set(m_Value, notify: true);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool IsHorizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Falls back to the scrollbar's own rectangle when there is no handle or its parent is not a
    /// RectTransform.
    /// </summary>
    private Rect Track => (m_HandleRect?.Parent as RectTransform ?? RectTransform).WorldRect;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Serialized fields bypass the setters, so their ranges are enforced here, without raising
        // the event.
        m_Size = Math.Clamp(m_Size, 0, 1);
        m_Value = Snap(m_Value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        // On the handle: keep the grip point under the pointer. On the track: centre the handle on the pointer.
        var handle = m_HandleRect?.WorldRect;
        m_DragOffset = handle is { } h && h.Contains(eventData.Position) ? eventData.Position - h.Center : Vector2.Zero;
        SetFromPointer(eventData.Position);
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
        if (along == 0 || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        // Five steps move by 0.25; with fewer than two the value is continuous and moves by 0.1.
        var step = m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;
        Value += (IsReversed ? -along : along) * step;
        eventData.Use();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = Track;
        var point = screenPoint - m_DragOffset;
        var length = IsHorizontal ? track.Width : track.Height;
        // The distance the handle can travel; a handle filling the track has none, and returning
        // avoids a division by zero.
        var free = length * (1 - m_Size);
        if (free <= 0)
        {
            return;
        }

        // From the wanted handle centre to its near edge: on a track 200 long with size 0.2, a
        // point 100 in gives 80 of 160 free, so 0.5.
        var handleStart = (IsHorizontal ? point.X - track.X : point.Y - track.Y) - length * m_Size / 2;
        var t = Math.Clamp(handleStart / free, 0, 1);
        Value = IsReversed ? 1 - t : t;
    }

    private float Snap(float value)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        // N steps have N - 1 gaps between them, so a single step would divide by zero.
        return m_NumberOfSteps > 1 ? MathF.Round(value * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1) : value;
    }

    private void Set(float value, bool notify)
    {
        var snapped = Snap(value);
        var changed = snapped != m_Value;
        // Stored and shown before the event, so listeners read the new state.
        m_Value = snapped;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(snapped);
        }
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect == null || m_HandleRect.IsDestroyed)
        {
            return;
        }

        var axis = IsHorizontal ? 0 : 1;
        // Scaled by the free share so the handle stays inside the track: value 0.25 and size 0.2
        // span 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var start = Snap(m_Value) * (1 - m_Size);
        if (IsReversed)
        {
            start = 1 - m_Size - start;
        }

        Vector2 min = Vector2.Zero, max = Vector2.One;
        Slider.SetAxis(ref min, axis, start);
        Slider.SetAxis(ref max, axis, start + m_Size);
        m_HandleRect.AnchorMin = min;
        m_HandleRect.AnchorMax = max;
    }
}
