using System.Numerics;

namespace Engine.UI;

public enum AspectMode
{
    /// <summary>The fitter does nothing.</summary>
    None,

    /// <summary>The width stays; the height follows it.</summary>
    WidthControlsHeight,

    /// <summary>The height stays; the width follows it.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred on the pivot.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred on the pivot; the overflow is cut by a mask, if any.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its own object at a width-to-height ratio.</summary>
public class AspectRatioFitter : Component, ILayoutSelfController
{
    [SerializeField] private AspectMode m_AspectMode = AspectMode.None;
    [SerializeField] private float m_AspectRatio = 1;

    public AspectMode AspectMode
    {
        get => m_AspectMode;
        set => LayoutRebuilder.SetProperty(this, ref m_AspectMode, value);
    }

    /// <summary>Width divided by height; kept above zero.</summary>
    public float AspectRatio
    {
        get => m_AspectRatio;
        set => LayoutRebuilder.SetProperty(this, ref m_AspectRatio, MathF.Max(0.001f, value));
    }

    private float Ratio => m_AspectRatio > 0 ? m_AspectRatio : 0.001f;

    public void SetLayoutHorizontal()
    {
        if (SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        switch (m_AspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(0, rect.Size.Y * Ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitToParent(rect);
                break;
        }
    }

    // Heights come after every width is set, so the width this one follows is final.
    public void SetLayoutVertical()
    {
        if (m_AspectMode == AspectMode.WidthControlsHeight && SceneObject.RectTransform is { } rect)
        {
            rect.SetSizeWithCurrentAnchors(1, rect.Size.X / Ratio);
        }
    }

    private void FitToParent(RectTransform rect)
    {
        var parent = (rect.Parent as RectTransform)?.Size ?? Vector2.Zero;
        var width = parent.Y * Ratio;
        var fitsByHeight = width <= parent.X;
        var size = fitsByHeight == (m_AspectMode == AspectMode.FitInParent) ? new Vector2(width, parent.Y) : new Vector2(parent.X, parent.X / Ratio);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size - parent;
    }

    protected internal override void OnEnable() => LayoutRebuilder.Register(this);

    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
}
