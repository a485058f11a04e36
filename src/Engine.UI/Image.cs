using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A rectangle of colour, or a texture tinted by the colour, with an optional outline. To layout it reports its
/// texture's size as preferred size (none without a texture).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [SceneField] private ContentReference m_Texture;
    private readonly ContentTexture m_ContentTexture;
    [SceneField] private float m_OutlineWidth;
    [SceneField] private Color m_OutlineColor = Color.Black;
    [SceneField] private bool m_FillCenter = true;
    [SceneField] private ImageFit m_Fit = ImageFit.Stretch;

    // An image reports its texture's size to layout, so one that comes later changes it.
    public Image() => m_ContentTexture = new ContentTexture(() => LayoutPass.SetDirty(this));

    /// <summary>The texture drawn; set from code, or loaded from <see cref="TextureReference"/> when enabled.</summary>
    public Texture? Texture
    {
        get => m_ContentTexture.Texture;
        set
        {
            m_ContentTexture.Texture = value;
            LayoutPass.SetDirty(this);
        }
    }

    /// <summary>The texture in the content system; loaded when the component is first enabled.</summary>
    public ContentReference TextureReference
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    /// <summary>Width in pixels of a border drawn inside the rectangle; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => m_OutlineWidth;
        set => m_OutlineWidth = Math.Max(0, value);
    }

    public Color OutlineColor
    {
        get => m_OutlineColor;
        set => m_OutlineColor = value;
    }

    /// <summary>Off to draw only the outline.</summary>
    public bool FillCenter
    {
        get => m_FillCenter;
        set => m_FillCenter = value;
    }

    /// <summary>How the texture fills the rectangle: stretched (the default), covering it, or contained in it.</summary>
    public ImageFit Fit
    {
        get => m_Fit;
        set => m_Fit = value;
    }

    public float MinWidth => 0;

    public float PreferredWidth => m_ContentTexture.Texture?.Width ?? 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => m_ContentTexture.Texture?.Height ?? 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable()
    {
        m_ContentTexture.Request(this, m_Texture);
        LayoutPass.SetDirty(this);
    }

    protected override void OnDisable() => LayoutPass.SetDirty(this);

    public override void Populate(RenderList list, Rect rect, Rect clip)
    {
        var color = DrawColor;
        if (m_FillCenter)
        {
            if (m_ContentTexture.Texture is { } texture)
            {
                var drawn = Fitted(rect, texture);
                list.Texture(drawn, texture, color, m_Fit == ImageFit.Cover ? RenderList.Intersect(clip, rect) : clip, SceneObject);
            }
            else if (color.A > 0)
            {
                list.FillRect(rect, color, clip, SceneObject);
            }
        }

        if (m_OutlineWidth > 0 && m_OutlineColor.A * GroupAlpha > 0)
        {
            list.OutlineRect(rect, m_OutlineWidth, Fade(m_OutlineColor * Tint), clip, SceneObject);
        }
    }

    /// <summary>Where the texture is drawn for the fit: the rectangle itself when stretched, else scaled about its centre.</summary>
    private Rect Fitted(Rect rect, Texture texture)
    {
        if (m_Fit == ImageFit.Stretch || texture.Width <= 0 || texture.Height <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var scaleX = rect.Width / texture.Width;
        var scaleY = rect.Height / texture.Height;
        var scale = m_Fit == ImageFit.Cover ? MathF.Max(scaleX, scaleY) : MathF.Min(scaleX, scaleY);
        var width = texture.Width * scale;
        var height = texture.Height * scale;
        return new Rect(rect.X + (rect.Width - width) / 2, rect.Y + (rect.Height - height) / 2, width, height);
    }
}
