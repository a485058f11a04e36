namespace Engine.UI;

/// <summary>
/// The sizes an object reports to layout, combined over its enabled layout elements: per size the element of
/// highest priority with an opinion wins, the largest value among equals. Axis 0 is the width, 1 the height.
/// </summary>
public static class LayoutUtility
{
    private enum Property
    {
        Min,
        Preferred,
        Flexible,
    }

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetFlexibleWidth(RectTransform rect) => GetFlexibleSize(rect, 0);

    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    public static float GetFlexibleHeight(RectTransform rect) => GetFlexibleSize(rect, 1);

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, Property.Min, axis);

    /// <summary>Never below the minimum: an element that must be 100 wide prefers at least 100.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(Get(rect, Property.Min, axis), Get(rect, Property.Preferred, axis));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, Property.Flexible, axis);

    /// <summary>Whether the parent's layout group leaves this object out.</summary>
    public static bool IgnoresLayout(RectTransform rect)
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

    private static float Get(RectTransform rect, Property property, int axis)
    {
        var value = 0f;
        var priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            var candidate = (property, axis) switch
            {
                (Property.Min, 0) => element.MinWidth,
                (Property.Min, _) => element.MinHeight,
                (Property.Preferred, 0) => element.PreferredWidth,
                (Property.Preferred, _) => element.PreferredHeight,
                (Property.Flexible, 0) => element.FlexibleWidth,
                _ => element.FlexibleHeight,
            };
            if (candidate < 0)
            {
                continue;
            }

            var elementPriority = element.LayoutPriority;
            if (elementPriority > priority)
            {
                (value, priority) = (candidate, elementPriority);
            }
            else if (elementPriority == priority && candidate > value)
            {
                value = candidate;
            }
        }

        return value;
    }
}
