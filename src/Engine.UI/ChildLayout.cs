using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the components that place their object's children: padding inside the edges, where the children sit
/// when they take less room than there is, and the sizes the group reports to a layout around it. Children that
/// are inactive or ignore layout are left alone.
/// </summary>
public abstract class ChildLayout : Component, ILayoutElement, IChildLayout
{
    [SceneField] private RectOffset m_Padding;
    [SceneField] private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<UIRect> m_RectChildren = [];
    private Vector2 m_TotalMinSize;
    private Vector2 m_TotalPreferredSize;
    private Vector2 m_TotalFlexibleSize;

    // The group's own size, taken once per step: it is a walk up the parents, and children are placed many at a time.
    private Vector2 m_Size;

    public RectOffset Padding
    {
        get => m_Padding;
        set => Set(ref m_Padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => m_ChildAlignment;
        set => Set(ref m_ChildAlignment, value);
    }

    public UIRect UIRect => SceneObject.UIRect
        ?? throw new InvalidOperationException($"{Name} lays out UI and needs a UIRect (create it with rect: true).");

    /// <summary>The children laid out, as of the last measurement: active, not ignoring layout, in sibling order.</summary>
    protected IReadOnlyList<UIRect> RectChildren => m_RectChildren;

    public float MinWidth => m_TotalMinSize.X;

    public float PreferredWidth => m_TotalPreferredSize.X;

    public float FlexibleWidth => m_TotalFlexibleSize.X;

    public float MinHeight => m_TotalMinSize.Y;

    public float PreferredHeight => m_TotalPreferredSize.Y;

    public float FlexibleHeight => m_TotalFlexibleSize.Y;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        m_Size = UIRect.Size;
        m_RectChildren.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is UIRect child && child.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(child))
            {
                m_RectChildren.Add(child);
            }
        }

        CalculateAxis(0);
    }

    public void CalculateLayoutInputVertical()
    {
        m_Size = UIRect.Size;
        CalculateAxis(1);
    }

    public void SetLayoutHorizontal()
    {
        m_Size = UIRect.Size;
        ArrangeAxis(0);
    }

    public void SetLayoutVertical()
    {
        m_Size = UIRect.Size;
        ArrangeAxis(1);
    }

    /// <summary>Works out the group's min, preferred and flexible size on an axis (0 width, 1 height).</summary>
    protected abstract void CalculateAxis(int axis);

    /// <summary>Places and sizes the children on an axis inside the group's rectangle.</summary>
    protected abstract void ArrangeAxis(int axis);

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0)
        {
            (m_TotalMinSize.X, m_TotalPreferredSize.X, m_TotalFlexibleSize.X) = (min, preferred, flexible);
        }
        else
        {
            (m_TotalMinSize.Y, m_TotalPreferredSize.Y, m_TotalFlexibleSize.Y) = (min, preferred, flexible);
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMinSize.X : m_TotalMinSize.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferredSize.X : m_TotalPreferredSize.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexibleSize.X : m_TotalFlexibleSize.Y;

    protected float PaddingOn(int axis) => axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical;

    /// <summary>Padding at the edge the children are placed from: the left, or the top.</summary>
    protected float LeadingPadding(int axis) => axis == 0 ? m_Padding.Left : m_Padding.Top;

    protected float SizeOn(int axis) => axis == 0 ? m_Size.X : m_Size.Y;

    /// <summary>How far along the spare room the children sit: 0 at the left or top, 0.5 centred, 1 at the right or bottom.</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpace"/> (padding excluded) starts, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var surplus = SizeOn(axis) - requiredSpace - PaddingOn(axis);
        return LeadingPadding(axis) + surplus * AlignmentOn(axis);
    }

    protected static float SizeDeltaOn(UIRect child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    protected static void SetChildAlongAxis(UIRect child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis, position, size);

    /// <summary>Places a child whose size the group leaves as it is.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float position) =>
        child.SetInsetAndSizeFromParentEdge(axis, position, SizeDeltaOn(child, axis));

    /// <summary>Setters of derived groups call this so a changed setting lays the group out again.</summary>
    protected void Set<T>(ref T field, T value) => LayoutPass.SetProperty(this, ref field, value);

    protected override void OnEnable() => LayoutPass.Register(this);

    protected override void OnDisable() => LayoutPass.Unregister(this);
}
