/*
 * Derives pixels per canvas unit afresh on each read of ScaleFactor, from the current screen size
 * and the chosen mode; Canvas.ScaleFactor reads it from the root canvas and uses 1 when no enabled
 * scaler is there.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Scales a root canvas so a layout made for one resolution fits others.</summary>
public class CanvasScale : Component
{
    [SceneField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SceneField] private float m_ScaleFactor = 1f;
    [SceneField] private Vector2 m_ReferenceResolution = new(800, 600);
    [SceneField] private float m_MatchWidthOrHeight;

    public ScaleMode UiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = value;
    }

    /// <summary>0 follows the width, 1 the height, in between a blend (geometric, so halving and doubling weigh alike).</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Math.Clamp(value, 0, 1);
    }

    public float ScaleFactor
    {
        get
        {
            // A reference side of zero or less can't be divided by, so it falls back to the
            // constant factor.
            if (m_UiScaleMode == ScaleMode.ConstantPixelSize || m_ReferenceResolution.X <= 0 || m_ReferenceResolution.Y <= 0)
            {
                return m_ScaleFactor > 0 ? m_ScaleFactor : 1f;
            }

            if (m_UiScaleMode == ScaleMode.FitReference)
            {
                // The smaller ratio keeps the whole reference area on screen: 1600x600 against
                // 800x600 gives min(2, 1) = 1.
                var fit = MathF.Min(Screen.Width / m_ReferenceResolution.X, Screen.Height / m_ReferenceResolution.Y);
                return float.IsFinite(fit) && fit > 0 ? fit : 1f;
            }

            var logWidth = MathF.Log2(Screen.Width / m_ReferenceResolution.X);
            var logHeight = MathF.Log2(Screen.Height / m_ReferenceResolution.Y);
            // Blends the ratios as powers of two: 1600x600 against 800x600 has logs 1 and 0, so a
            // match of 0.5 gives 2^0.5, about 1.41.
            var scale = MathF.Pow(2, logWidth + (logHeight - logWidth) * Math.Clamp(m_MatchWidthOrHeight, 0, 1));
            return float.IsFinite(scale) && scale > 0 ? scale : 1f;
        }
        set => m_ScaleFactor = value;
    }
}
