namespace Engine.Rendering;

/// <summary>One laid-out line: a range of the text and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at new lines always; when wrapping, after spaces and on either side of wide (CJK)
/// characters (not before closing or after opening punctuation), and inside a word only when the word alone is
/// wider than the line.
/// </summary>
public static class TextLayout
{
    // A text given exactly its measured width (by a fitter or a layout group) must keep its lines once that width has
    // been through a canvas's scale and back, which can lose a few ulps.
    private const float FitTolerance = 0.01f;

    public static void Layout(string text, float fontSize, float maxWidth, bool wrap, IFontMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var trimmedWidth = 0f;
        var breakAt = -1;
        var widthAtBreak = 0f;
        var trimmedAtBreak = 0f;
        var contentEnd = 0;
        var contentEndAtBreak = 0;
        var previous = -1;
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
                breakAt = previous = -1;
                continue;
            }

            var length = char.IsSurrogatePair(text, i) ? 2 : 1;
            var codePoint = length == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
            var advance = metrics.GetAdvance(codePoint, fontSize);
            var isSpace = IsSpace(codePoint);

            if (!isSpace && i > lineStart && CanBreakBetween(previous, codePoint))
            {
                breakAt = i;
                widthAtBreak = width;
                trimmedAtBreak = trimmedWidth;
                contentEndAtBreak = contentEnd;
            }

            if (wrap && !isSpace && i > lineStart && width + advance > maxWidth + FitTolerance)
            {
                if (breakAt > lineStart)
                {
                    // The spaces the line breaks at belong to neither line.
                    lines.Add(new TextLine(lineStart, contentEndAtBreak - lineStart, trimmedAtBreak));
                    lineStart = breakAt;
                    width -= widthAtBreak;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, trimmedWidth));
                    lineStart = i;
                    width = 0;
                }

                breakAt = -1;
            }

            width += advance;
            previous = codePoint;
            i += length;
            if (!isSpace)
            {
                trimmedWidth = width;
                contentEnd = i;
            }
        }

        lines.Add(new TextLine(lineStart, text.Length - lineStart, trimmedWidth));
    }

    /// <summary>
    /// A line may break after a space, and on either side of a wide character, except before closing punctuation
    /// ("。" never starts a line) and after opening punctuation ("《" never ends one).
    /// </summary>
    private static bool CanBreakBetween(int before, int after)
    {
        if (before < 0 || NoBreakBefore(after) || NoBreakAfter(before))
        {
            return false;
        }

        return IsSpace(before) || FixedFontMetrics.IsWide(before) || FixedFontMetrics.IsWide(after);
    }

    private static bool IsSpace(int codePoint) => codePoint is ' ' or '\t' or 0x3000;

    private static bool NoBreakBefore(int codePoint) =>
        codePoint is ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' or 0x2019 or 0x201D or 0x2026 or 0x3001 or 0x3002
            or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x30FC or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B
            or 0xFF1F or 0xFF3D or 0xFF5D;

    private static bool NoBreakAfter(int codePoint) =>
        codePoint is '(' or '[' or '{' or 0x2018 or 0x201C or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0xFF08 or 0xFF3B
            or 0xFF5B;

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
