namespace Engine.UI;

/// <summary>
/// Overrides the sizes an object reports to the layout group around it; a negative size (the default) keeps what
/// the object's other elements (a text, an image, a group) report. Ignore layout takes the object out of its
/// parent's layout altogether.
/// </summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [SceneField] private bool m_IgnoreLayout;
    [SceneField] private float m_MinWidth = -1;
    [SceneField] private float m_MinHeight = -1;
    [SceneField] private float m_PreferredWidth = -1;
    [SceneField] private float m_PreferredHeight = -1;
    [SceneField] private float m_FlexibleWidth = -1;
    [SceneField] private float m_FlexibleHeight = -1;
    [SceneField] private int m_LayoutPriority = 1;

    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set => LayoutPass.SetProperty(this, ref m_IgnoreLayout, value);
    }

    public float MinWidth
    {
        get => m_MinWidth;
        set => LayoutPass.SetProperty(this, ref m_MinWidth, value);
    }

    public float MinHeight
    {
        get => m_MinHeight;
        set => LayoutPass.SetProperty(this, ref m_MinHeight, value);
    }

    public float PreferredWidth
    {
        get => m_PreferredWidth;
        set => LayoutPass.SetProperty(this, ref m_PreferredWidth, value);
    }

    public float PreferredHeight
    {
        get => m_PreferredHeight;
        set => LayoutPass.SetProperty(this, ref m_PreferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => m_FlexibleWidth;
        set => LayoutPass.SetProperty(this, ref m_FlexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => m_FlexibleHeight;
        set => LayoutPass.SetProperty(this, ref m_FlexibleHeight, value);
    }

    /// <summary>Above the texts, images and groups (0) on the same object, so what is set here wins.</summary>
    public int LayoutPriority
    {
        get => m_LayoutPriority;
        set => LayoutPass.SetProperty(this, ref m_LayoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => LayoutPass.SetDirty(this);

    // The parent's group lays out again without these figures.
    protected override void OnDisable() => LayoutPass.SetDirty(this);
}
