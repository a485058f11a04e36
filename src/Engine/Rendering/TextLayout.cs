namespace Engine.Rendering;

/// <summary>One laid-out line: a range of the text and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at new lines always; when wrapping, after spaces and on either side of wide (CJK)
/// characters, and inside a word only when the word alone is wider than the line.
/// </summary>
public static class TextLayout
{
    public static void Layout(string text, float fontSize, float maxWidth, bool wrap, IFontMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var trimmedWidth = 0f;
        var breakAt = -1;
        var widthAtBreak = 0f;
        var trimmedAtBreak = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c is '\n' or '\r')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, trimmedWidth));
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                lineStart = i;
                width = trimmedWidth = 0;
                breakAt = -1;
                continue;
            }

            var length = char.IsSurrogatePair(text, i) ? 2 : 1;
            var codePoint = length == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
            var advance = metrics.GetAdvance(codePoint, fontSize);
            var isSpace = codePoint is ' ' or '\t';
            var isWide = FixedFontMetrics.IsWide(codePoint);

            if (isWide && i > lineStart)
            {
                breakAt = i;
                widthAtBreak = width;
                trimmedAtBreak = trimmedWidth;
            }

            if (wrap && !isSpace && i > lineStart && width + advance > maxWidth)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakAt - lineStart, trimmedAtBreak));
                    lineStart = breakAt;
                    width -= widthAtBreak;
                    trimmedWidth -= widthAtBreak;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, trimmedWidth));
                    lineStart = i;
                    width = trimmedWidth = 0;
                }

                breakAt = -1;
            }

            width += advance;
            if (!isSpace)
            {
                trimmedWidth = width;
            }

            i += length;
            if (isSpace || isWide)
            {
                breakAt = i;
                widthAtBreak = width;
                trimmedAtBreak = trimmedWidth;
            }
        }

        lines.Add(new TextLine(lineStart, text.Length - lineStart, trimmedWidth));
    }

    /// <summary>Width of a single line of text (new lines not considered).</summary>
    public static float Measure(ReadOnlySpan<char> text, float fontSize, IFontMetrics metrics)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var codePoint = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            width += metrics.GetAdvance(codePoint, fontSize);
        }

        return width;
    }
}
