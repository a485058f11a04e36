namespace Engine.UI;

/// <summary>
/// The sizes an object reports to layout, combined over its enabled layout elements: per size the element of
/// highest priority with an opinion wins, the largest value among equals. Axis 0 is the width, 1 the height.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(UIRect rect, int axis) => GetSizes(rect, axis).Min;

    public static float GetPreferredSize(UIRect rect, int axis) => GetSizes(rect, axis).Preferred;

    public static float GetFlexibleSize(UIRect rect, int axis) => GetSizes(rect, axis).Flexible;

    /// <summary>
    /// The three sizes on an axis in one walk over the components. The preferred size is never below the minimum:
    /// an element that must be 100 wide prefers at least 100.
    /// </summary>
    public static LayoutSizes GetSizes(UIRect rect, int axis)
    {
        var min = new Candidate();
        var preferred = new Candidate();
        var flexible = new Candidate();
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            var priority = element.LayoutPriority;
            if (axis == 0)
            {
                min.Offer(element.MinWidth, priority);
                preferred.Offer(element.PreferredWidth, priority);
                flexible.Offer(element.FlexibleWidth, priority);
            }
            else
            {
                min.Offer(element.MinHeight, priority);
                preferred.Offer(element.PreferredHeight, priority);
                flexible.Offer(element.FlexibleHeight, priority);
            }
        }

        return new LayoutSizes(min.Value, MathF.Max(min.Value, preferred.Value), flexible.Value);
    }

    /// <summary>Whether the parent's layout group leaves this object out.</summary>
    public static bool IgnoresLayout(UIRect rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The winning opinion on one size: highest priority, the largest among equals; 0 when none has one.</summary>
    private struct Candidate()
    {
        private int m_Priority = int.MinValue;

        public float Value { get; private set; }

        public void Offer(float value, int priority)
        {
            if (value < 0)
            {
                return;
            }

            if (priority > m_Priority)
            {
                (Value, m_Priority) = (value, priority);
            }
            else if (priority == m_Priority && value > Value)
            {
                Value = value;
            }
        }
    }
}

/// <summary>What an object reports to layout on one axis.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);
