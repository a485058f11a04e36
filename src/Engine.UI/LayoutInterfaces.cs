namespace Engine.UI;

/// <summary>
/// Something that reports how large its rectangle wants to be. A negative value means "no opinion": the next
/// element of lower priority on the object decides, or the default (0) applies.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Measures the widths; called children first, before any width is set.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Measures the heights; called children first, after every width is set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>Share of the width left over once every element has its preferred width.</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>When several elements on one object have an opinion on a size, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles during the layout pass: widths first (top-down), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes the children of its object.</summary>
public interface IChildLayout : ILayoutController
{
}

/// <summary>A controller that sizes its own object; it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An object whose parent's layout group leaves it alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
