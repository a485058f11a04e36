namespace Engine.UI;

/// <summary>
/// Lays the children out in one row or column with spacing between them. Along the line each child gets its
/// minimum, then towards its preferred size as room allows, then a share of what is left by its flexible size;
/// across it a child fills the group when flexible, else takes its preferred size, and is aligned in the rest.
/// A size the group does not control stays as the child set it; force expand makes every child flexible.
/// </summary>
public abstract class LinearLayout : ChildLayout
{
    [SceneField] private float m_Spacing;
    [SceneField] private bool m_ChildControlWidth = true;
    [SceneField] private bool m_ChildControlHeight = true;
    [SceneField] private bool m_ChildForceExpandWidth = true;
    [SceneField] private bool m_ChildForceExpandHeight = true;

    // The children's sizes on the axis being laid out, as measured; arranging uses them rather than asking again.
    private readonly List<LayoutSizes> m_ChildSizes = [];

    /// <summary>Whether the children run top to bottom (else left to right).</summary>
    protected abstract bool IsVertical { get; }

    public float Spacing
    {
        get => m_Spacing;
        set => Set(ref m_Spacing, value);
    }

    /// <summary>Whether the group sets the children's widths from their layout sizes (else it only moves them).</summary>
    public bool ChildControlWidth
    {
        get => m_ChildControlWidth;
        set => Set(ref m_ChildControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => m_ChildControlHeight;
        set => Set(ref m_ChildControlHeight, value);
    }

    /// <summary>Whether every child counts as flexible in width, so spare width is shared among them.</summary>
    public bool ChildForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => Set(ref m_ChildForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => Set(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>Whether the axis runs across the line (the height of a row, the width of a column).</summary>
    private bool IsAcross(int axis) => IsVertical != (axis == 1);

    private bool Controls(int axis) => axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;

    private bool ForcesExpand(int axis) => axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

    protected override void CalculateAxis(int axis)
    {
        var padding = PaddingOn(axis);
        var across = IsAcross(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = RectChildren;
        m_ChildSizes.Clear();
        for (var i = 0; i < children.Count; i++)
        {
            var sizes = ChildSizes(children[i], axis);
            m_ChildSizes.Add(sizes);
            var (min, preferred, flexible) = sizes;
            if (across)
            {
                totalMin = MathF.Max(totalMin, min + padding);
                totalPreferred = MathF.Max(totalPreferred, preferred + padding);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
            else
            {
                totalMin += min + (i > 0 ? m_Spacing : 0);
                totalPreferred += preferred + (i > 0 ? m_Spacing : 0);
                totalFlexible += flexible;
            }
        }

        SetLayoutInput(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    protected override void ArrangeAxis(int axis)
    {
        var size = SizeOn(axis);
        var control = Controls(axis);
        var alignment = AlignmentOn(axis);
        var children = RectChildren;
        if (IsAcross(axis))
        {
            var inner = size - PaddingOn(axis);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var (min, preferred, flexible) = m_ChildSizes[i];
                // What room there is, but never below the minimum nor, unless flexible, above the preferred size.
                var space = MathF.Max(min, MathF.Min(inner, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, space);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, space);
                }
                else
                {
                    SetChildAlongAxis(child, axis, start + (space - SizeDeltaOn(child, axis)) * alignment);
                }
            }

            return;
        }

        var totalMin = GetTotalMinSize(axis);
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var position = LeadingPadding(axis);
        var perFlexible = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible > 0)
            {
                perFlexible = surplus / totalFlexible;
            }
            else
            {
                position = GetStartOffset(axis, totalPreferred - PaddingOn(axis));
            }
        }

        // Between the minimum and the preferred total, every child moves the same fraction of its own way.
        var towardsPreferred = totalPreferred > totalMin ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (min, preferred, flexible) = m_ChildSizes[i];
            var childSize = min + (preferred - min) * towardsPreferred + flexible * perFlexible;
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                SetChildAlongAxis(child, axis, position + (childSize - SizeDeltaOn(child, axis)) * alignment);
            }

            position += childSize + m_Spacing;
        }
    }

    private LayoutSizes ChildSizes(UIRect child, int axis)
    {
        var sizes = Controls(axis) ? LayoutUtility.GetSizes(child, axis) : new LayoutSizes(SizeDeltaOn(child, axis), SizeDeltaOn(child, axis), 0);
        return ForcesExpand(axis) ? sizes with { Flexible = MathF.Max(sizes.Flexible, 1) } : sizes;
    }
}

/// <summary>Children left to right.</summary>
public class RowLayout : LinearLayout
{
    protected override bool IsVertical => false;
}

/// <summary>Children top to bottom.</summary>
public class ColumnLayout : LinearLayout
{
    protected override bool IsVertical => true;
}
