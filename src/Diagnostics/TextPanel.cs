using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Diagnostics;

/// <summary>
/// Draws the lines of a <see cref="TextBuffer"/> without wrapping, cut at its rectangle: from the top, or with
/// <see cref="FollowTail"/> the newest lines at the bottom. With <see cref="Columns"/> a tab starts the next column,
/// so tables line up in a proportional font. The wheel scrolls; a click reports the line it hit.
/// </summary>
public sealed class TextPanel : Graphic, IPointerClickHandler, IScrollHandler
{
    private const int LinesPerNotch = 3;

    private TextBuffer m_Text = new();
    private int m_RequiredVersion = -1;
    private int m_FontVersion = -1;

    public TextPanel()
    {
        m_Color = Color.White;
    }

    public TextBuffer Text
    {
        get => m_Text;
        set => m_Text = value ?? new TextBuffer();
    }

    public int FontSize { get; set; } = 14;

    /// <summary>Space kept free inside the rectangle on every side.</summary>
    public float Padding { get; set; } = 4;

    /// <summary>Left edges of the columns in pixels from the text's left edge; a tab moves to the next. Null: a tab is drawn as any other character.</summary>
    public float[]? Columns { get; set; }

    /// <summary>Lines centred in the rectangle's height, for a one-line label; otherwise they start at the top.</summary>
    public bool Middle { get; set; }

    /// <summary>Newest lines last and kept in view: the scroll counts lines back from the end.</summary>
    public bool FollowTail { get; set; }

    /// <summary>Lines scrolled away from the start (or, following the tail, back from the end).</summary>
    public int Scroll { get; set; }

    /// <summary>Called with the index of the line a click hit.</summary>
    public Action<int>? LineClicked { get; set; }

    public float LineHeight => Fonts.Metrics.GetLineHeight(FontSize);

    /// <summary>How many lines fit in the rectangle.</summary>
    public int VisibleLines => VisibleIn(UIRect.Rect.Height);

    /// <summary>Index of the first line drawn.</summary>
    public int FirstVisibleLine
    {
        get
        {
            var visible = VisibleLines;
            var count = m_Text.LineCount;
            var maxScroll = Math.Max(0, count - visible);
            var scroll = Math.Clamp(Scroll, 0, maxScroll);
            return FollowTail ? maxScroll - scroll : scroll;
        }
    }

    public override void Populate(RenderList list, Rect rect, Rect clip)
    {
        var text = m_Text;
        if (m_RequiredVersion != text.Version || m_FontVersion != Fonts.Version)
        {
            // Glyphs are asked for once per change of the text, not on every frame.
            Fonts.Metrics.Require(text.Written);
            m_RequiredVersion = text.Version;
            m_FontVersion = Fonts.Version;
        }

        var lineHeight = LineHeight;
        var first = FirstVisibleLine;
        var last = Math.Min(text.LineCount, first + VisibleIn(rect.Height));
        var lineClip = RenderList.Intersect(clip, new Rect(rect.X + Padding, rect.Y, rect.Width - 2 * Padding, rect.Height));
        var top = Middle ? rect.Y + (rect.Height + (last - first) * lineHeight) / 2 : rect.YMax - Padding;
        var alpha = GroupAlpha;
        for (var i = first; i < last; i++)
        {
            var line = text[i];
            if (line.Length == 0)
            {
                continue;
            }

            var box = new Rect(rect.X + Padding, top - (i - first + 1) * lineHeight, rect.Width - 2 * Padding, lineHeight);
            var color = line.Color * Tint;
            color = alpha >= 1 ? color : color with { A = color.A * alpha };
            if (Columns is { } columns)
            {
                DrawCells(list, text.Chars, line, box, columns, color, lineClip);
            }
            else
            {
                list.TextLine(box, text.Chars, line.Start, line.Length, FontSize, color, lineClip, SceneObject);
            }
        }
    }

    /// <summary>One text per cell, each cut where the next column begins.</summary>
    private void DrawCells(RenderList list, char[] chars, TextBufferLine line, Rect box, float[] columns, Color color, Rect lineClip)
    {
        const float CellGap = 6;
        var start = line.Start;
        var end = line.Start + line.Length;
        for (var column = 0; start <= end && column < columns.Length; column++)
        {
            var tab = Array.IndexOf(chars, '\t', start, end - start);
            var cellEnd = tab < 0 ? end : tab;
            var left = box.X + columns[column];
            var right = column + 1 < columns.Length && tab >= 0 ? box.X + columns[column + 1] - CellGap : box.XMax;
            if (cellEnd > start && right > left)
            {
                var cell = new Rect(left, box.Y, right - left, box.Height);
                list.TextLine(cell, chars, start, cellEnd - start, FontSize, color, RenderList.Intersect(lineClip, cell), SceneObject);
            }

            if (tab < 0)
            {
                break;
            }

            start = tab + 1;
        }
    }

    private int VisibleIn(float height) => Math.Max(Middle ? 1 : 0, (int)((height - 2 * Padding) / LineHeight));

    /// <summary>The line under a screen point, or -1.</summary>
    public int LineAt(System.Numerics.Vector2 screenPoint)
    {
        var rect = UIRect.WorldRect;
        var row = (int)((rect.YMax - Padding - screenPoint.Y) / LineHeight);
        var index = FirstVisibleLine + row;
        return row >= 0 && row < VisibleLines && index < m_Text.LineCount ? index : -1;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        var index = LineAt(eventData.Position);
        if (index >= 0)
        {
            LineClicked?.Invoke(index);
        }
    }

    public void OnScroll(PointerEvent eventData)
    {
        // Wheel up shows older lines: forward from the end when following the tail, back towards the start otherwise.
        var notches = (int)MathF.Round(eventData.ScrollDelta.Y) * LinesPerNotch;
        var maxScroll = Math.Max(0, m_Text.LineCount - VisibleLines);
        Scroll = Math.Clamp(FollowTail ? Scroll + notches : Scroll - notches, 0, maxScroll);
    }
}
