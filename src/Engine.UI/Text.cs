/*
 * Breaks a string into lines for a given width, reports the resulting sizes to layout and draws
 * the lines. EnsureLayout fills the shared line list and remembers what it was made from; Lines,
 * GetCaretPosition and Populate call it before they read the list, and BlockTop relies on that
 * having happened. PreferredWidth measures into a list and cache of its own, so asking for it
 * leaves the wrapped lines alone. Y grows upwards, so lines are placed downwards from the top of
 * the block.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text drawn in its rectangle: size, colour, alignment and wrapping at the rectangle's width. To layout it
/// reports its unwrapped width as preferred width and, as preferred height, the height of its lines wrapped at
/// the width it was given.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SceneField] private string m_Text = "";
    [SceneField] private int m_FontSize = 14;
    [SceneField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SceneField] private bool m_Wrap = true;
    [SceneField] private float m_LineSpacing = 1f;

    /// <summary>
    /// The wrapped lines, followed by the inputs they were made from. Whatever changes line
    /// breaking must be among those inputs, or EnsureLayout will keep stale lines.
    /// </summary>
    private readonly List<TextLine> m_Lines = [];
    private string? m_LaidOutText;
    /// <summary>
    /// NaN equals no width, so the first call lays out.
    /// </summary>
    private float m_LaidOutWidth = float.NaN;
    private int m_LaidOutFontSize;
    private bool m_LaidOutWrap;
    private int m_LaidOutFontVersion = -1;

    private readonly List<TextLine> m_UnwrappedLines = [];
    private string? m_MeasuredText;
    private int m_MeasuredFontSize;
    private int m_MeasuredFontVersion = -1;
    private float m_MeasuredWidth;

    public Text()
    {
        m_Color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string Value
    {
        get => m_Text;
        set => LayoutPass.SetProperty(this, ref m_Text, value ?? "");
    }

    public int FontSize
    {
        get => m_FontSize;
        set => LayoutPass.SetProperty(this, ref m_FontSize, Math.Max(1, value));
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        // Set without LayoutPass, unlike its neighbours: alignment changes neither the line breaks
        // nor the reported sizes, only the positions worked out on each use.
        set => m_Alignment = value;
    }

    public bool Wrap
    {
        get => m_Wrap;
        set => LayoutPass.SetProperty(this, ref m_Wrap, value);
    }

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => m_LineSpacing;
        set => LayoutPass.SetProperty(this, ref m_LineSpacing, value);
    }

    public float LineHeight => Fonts.Metrics.GetLineHeight(m_FontSize) * m_LineSpacing;

    /// <summary>The lines as laid out for the rectangle's current width.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            // The list returned is the text's own and is filled anew by the next layout, so
            // callers should not hold on to it.
            EnsureLayout(UIRect.Rect.Width);
            return m_Lines;
        }
    }

    /// <summary>Width the text takes unwrapped: its widest line.</summary>
    public float PreferredWidth
    {
        get
        {
            // Wrapping and line spacing are left out of the check because neither affects the
            // unwrapped width.
            if (ReferenceEquals(m_MeasuredText, m_Text) && m_MeasuredFontSize == m_FontSize && m_MeasuredFontVersion == Fonts.Version)
            {
                return m_MeasuredWidth;
            }

            Fonts.Metrics.Require(m_Text);
            TextLayout.Layout(m_Text, m_FontSize, float.MaxValue, wrap: false, Fonts.Metrics, m_UnwrappedLines);
            var widest = 0f;
            foreach (var line in m_UnwrappedLines)
            {
                widest = MathF.Max(widest, line.Width);
            }

            (m_MeasuredText, m_MeasuredFontSize, m_MeasuredFontVersion, m_MeasuredWidth) = (m_Text, m_FontSize, Fonts.Version, widest);
            return widest;
        }
    }

    /// <summary>Height of its lines as wrapped at the rectangle's width.</summary>
    public float PreferredHeight => Lines.Count * LineHeight;

    public float MinWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare here: the size properties work out their values when read and cache them.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// A text that appears or goes away changes what the layout around it has to make room for.
    /// </summary>
    protected override void OnEnable() => LayoutPass.SetDirty(this);

    protected override void OnDisable() => LayoutPass.SetDirty(this);

    /// <summary>Offset from the text's start of the caret before character <paramref name="index"/>, in the rectangle.</summary>
    public System.Numerics.Vector2 GetCaretPosition(int index, Rect rect)
    {
        EnsureLayout(rect.Width);
        index = Math.Clamp(index, 0, m_Text.Length);
        var lineHeight = LineHeight;
        var top = BlockTop(rect, lineHeight);
        for (var n = 0; n < m_Lines.Count; n++)
        {
            var line = m_Lines[n];
            var isLast = n == m_Lines.Count - 1;
            // The first line that ends at or after the index wins, so an index at a line's end
            // stays on that line. With lines at 0..5 and 6..9, index 5 is the end of the first and
            // index 6 the start of the second.
            if (index <= line.Start + line.Length || isLast)
            {
                // An index that falls in a gap before this line, on a character no line holds,
                // measures zero characters and lands on the line's start.
                var x = LineLeft(rect, line.Width) + TextLayout.Measure(m_Text.AsSpan(line.Start, Math.Max(0, index - line.Start)), m_FontSize, Fonts.Metrics);
                // The Y returned is the bottom of the line, not its top.
                return new System.Numerics.Vector2(x, top - (n + 1) * lineHeight);
            }
        }

        // Reached only when there are no lines, since the last line takes every index left over.
        return new System.Numerics.Vector2(rect.X, top - lineHeight);
    }

    public override void Populate(RenderList list, Rect rect, Rect clip)
    {
        if (m_Text.Length == 0)
        {
            return;
        }

        // Laid out in canvas units like the rectangle, drawn at the canvas's scale: a scaled canvas scales its text
        // with everything else, and the lines break where layout measured them.
        var scale = Transform.LossyScale;
        var (scaleX, scaleY) = (MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (scaleX == 0 || scaleY == 0)
        {
            return;
        }

        var local = new Rect(0, 0, rect.Width / scaleX, rect.Height / scaleY);
        EnsureLayout(local.Width);
        var color = DrawColor;
        var lineHeight = LineHeight;
        var top = BlockTop(local, lineHeight);
        for (var n = 0; n < m_Lines.Count; n++)
        {
            var line = m_Lines[n];
            // Nothing to draw, but the line still takes up its height because n counts it.
            if (line.Length == 0)
            {
                continue;
            }

            var box = new Rect(rect.X + LineLeft(local, line.Width) * scaleX, rect.Y + (top - (n + 1) * lineHeight) * scaleY, line.Width * scaleX, lineHeight * scaleY);
            list.TextLine(box, m_Text, line.Start, line.Length, m_FontSize * scaleY, color, clip, SceneObject);
        }
    }

    private float BlockTop(Rect rect, float lineHeight)
    {
        // In a rectangle from 0 to 100 a block 40 high has its top at 100, 70 or 40 for upper,
        // middle and lower. A block taller than the rectangle sticks out below, on both sides or
        // above.
        var height = m_Lines.Count * lineHeight;
        return m_Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height + height) / 2,
            _ => rect.Y + height,
        };
    }

    private float LineLeft(Rect rect, float lineWidth) => m_Alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + (rect.Width - lineWidth) / 2,
        _ => rect.XMax - lineWidth,
    };

    private void EnsureLayout(float width)
    {
        // Comparing references is enough because strings cannot change; an equal text in another
        // instance merely costs a new layout. Only one width is remembered, so callers that
        // alternate between widths lay out each time.
        if (ReferenceEquals(m_LaidOutText, m_Text) && m_LaidOutWidth == width && m_LaidOutFontSize == m_FontSize && m_LaidOutWrap == m_Wrap &&
            m_LaidOutFontVersion == Fonts.Version)
        {
            return;
        }

        Fonts.Metrics.Require(m_Text);
        TextLayout.Layout(m_Text, m_FontSize, width, m_Wrap, Fonts.Metrics, m_Lines);
        m_LaidOutText = m_Text;
        m_LaidOutWidth = width;
        m_LaidOutFontSize = m_FontSize;
        m_LaidOutWrap = m_Wrap;
        // Read after Require and the layout, so a version they might change is stored as they left
        // it.
        m_LaidOutFontVersion = Fonts.Version;
    }
}
