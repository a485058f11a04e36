using System.Numerics;

namespace Engine.UI;

public enum RatioMode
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
public class RatioFitter : Component, ILayoutSelfController
{
    [SceneField] private RatioMode m_RatioMode = RatioMode.None;
    [SceneField] private float m_Ratio = 1;

    public RatioMode RatioMode
    {
        get => m_RatioMode;
        set => LayoutPass.SetProperty(this, ref m_RatioMode, value);
    }

    /// <summary>Width divided by height; kept above zero.</summary>
    public float Ratio
    {
        get => m_Ratio;
        set => LayoutPass.SetProperty(this, ref m_Ratio, MathF.Max(0.001f, value));
    }

    private float SafeRatio => m_Ratio > 0 ? m_Ratio : 0.001f;

    public void SetLayoutHorizontal()
    {
        if (SceneObject.UIRect is not { } rect)
        {
            return;
        }

        switch (m_RatioMode)
        {
            case RatioMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(0, rect.Size.Y * SafeRatio);
                break;
            case RatioMode.FitInParent:
            case RatioMode.EnvelopeParent:
                FitToParent(rect);
                break;
        }
    }

    // Heights come after every width is set, so the width this one follows is final.
    public void SetLayoutVertical()
    {
        if (m_RatioMode == RatioMode.WidthControlsHeight && SceneObject.UIRect is { } rect)
        {
            rect.SetSizeWithCurrentAnchors(1, rect.Size.X / SafeRatio);
        }
    }

    private void FitToParent(UIRect rect)
    {
        var parent = (rect.Parent as UIRect)?.Size ?? Vector2.Zero;
        var width = parent.Y * SafeRatio;
        var fitsByHeight = width <= parent.X;
        var size = fitsByHeight == (m_RatioMode == RatioMode.FitInParent) ? new Vector2(width, parent.Y) : new Vector2(parent.X, parent.X / SafeRatio);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size - parent;
    }

    protected override void OnEnable() => LayoutPass.Register(this);

    protected override void OnDisable() => LayoutPass.Unregister(this);
}
