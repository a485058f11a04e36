using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle stretched to the value and a handle at it;
/// set by pressing or dragging along it and by the arrow keys. Without a handle and not interactable it is a
/// progress bar. The value is clamped to the range (and rounded for whole numbers).
/// </summary>
public class Slider : DirectionalValueControl
{
    [SceneField] private UIRect? m_FillRect;
    [SceneField] private float m_MinValue;
    [SceneField] private float m_MaxValue = 1f;
    [SceneField] private bool m_WholeNumbers;

    public UIRect? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            ReapplyValue();
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            ReapplyValue();
        }
    }

    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            ReapplyValue();
        }
    }

    /// <summary>The value as 0..1 of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0 : Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0, 1);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(value, 0, 1);
    }

    protected override float MoveStep => m_WholeNumbers ? 1 : (m_MaxValue - m_MinValue) * 0.1f;

    protected override void SetFromPointer(Vector2 screenPoint)
    {
        // The fill's parent is the area the value spans; a plain slider spans its own rectangle.
        var area = (m_FillRect?.Parent as UIRect ?? HandleRect?.Parent as UIRect ?? UIRect).WorldRect;
        var t = IsHorizontal
            ? area.Width > 0 ? (screenPoint.X - area.X) / area.Width : 0
            : area.Height > 0 ? (screenPoint.Y - area.Y) / area.Height : 0;
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = IsReversed ? 1 - t : t;
    }

    protected override float Constrain(float value)
    {
        var low = MathF.Min(m_MinValue, m_MaxValue);
        var high = MathF.Max(m_MinValue, m_MaxValue);
        value = Math.Clamp(float.IsNaN(value) ? low : value, low, high);
        return m_WholeNumbers ? MathF.Round(value) : value;
    }

    protected override void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (m_FillRect != null && !m_FillRect.IsDestroyed)
        {
            if (IsReversed)
            {
                SpanAlongAxis(m_FillRect, 1 - t, 1);
            }
            else
            {
                SpanAlongAxis(m_FillRect, 0, t);
            }
        }

        var handle = HandleRect;
        if (handle != null && !handle.IsDestroyed)
        {
            var at = IsReversed ? 1 - t : t;
            SpanAlongAxis(handle, at, at);
        }
    }
}
