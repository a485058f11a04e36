namespace Engine.UI;

public enum FitMode
{
    /// <summary>The size on this axis is left as it is.</summary>
    Unconstrained,

    /// <summary>The object's minimum layout size.</summary>
    MinSize,

    /// <summary>The object's preferred layout size: a text's, an image's, or what its layout group's children need.</summary>
    PreferredSize,
}

/// <summary>Sizes its own object to what its content reports, per axis, keeping the anchors (so around the pivot).</summary>
public class SizeToContent : Component, ILayoutSelfController
{
    [SceneField] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SceneField] private FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set => LayoutPass.SetProperty(this, ref m_HorizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set => LayoutPass.SetProperty(this, ref m_VerticalFit, value);
    }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || SceneObject.UIRect is not { } rect)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override void OnEnable() => LayoutPass.Register(this);

    protected override void OnDisable() => LayoutPass.Unregister(this);
}
