using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Diagnostics;

/// <summary>One line of a <see cref="TextBuffer"/>: a range of its characters, a colour and a tag the writer chose.</summary>
public readonly record struct TextBufferLine(int Start, int Length, Color Color, long Tag);

/// <summary>
/// Lines of text in one character array that is reused from refresh to refresh: panes write figures into it with
/// interpolated strings that format in place, and the panel draws from it every frame, so neither allocates once the
/// array has grown to its size.
/// </summary>
public sealed class TextBuffer
{
    private readonly List<TextBufferLine> m_Lines = [];
    private char[] m_Chars = new char[1024];
    private int m_Length;

    /// <summary>Changes with every write, so a reader knows when to measure or lay out again.</summary>
    public int Version { get; private set; }

    public int LineCount => m_Lines.Count;

    public TextBufferLine this[int index] => m_Lines[index];

    internal char[] Chars => m_Chars;

    /// <summary>All characters written since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<char> Written => m_Chars.AsSpan(0, m_Length);

    public ReadOnlySpan<char> LineText(int index)
    {
        var line = m_Lines[index];
        return m_Chars.AsSpan(line.Start, line.Length);
    }

    public void Clear()
    {
        m_Lines.Clear();
        m_Length = 0;
        Version++;
    }

    /// <summary>Adds a line; <paramref name="tag"/> lets the writer find what a clicked line stands for.</summary>
    public void Add(Color color, [InterpolatedStringHandlerArgument("")] ref LineHandler line, long tag = -1) => EndLine(line.Start, color, tag);

    /// <summary>Adds a line of plain text.</summary>
    public void Add(Color color, ReadOnlySpan<char> text, long tag = -1)
    {
        var start = m_Length;
        Append(text);
        EndLine(start, color, tag);
    }

    /// <summary>The whole text, one line per line; for tests and copies, not for frames.</summary>
    public override string ToString()
    {
        var builder = new System.Text.StringBuilder();
        for (var i = 0; i < m_Lines.Count; i++)
        {
            builder.Append(LineText(i)).Append('\n');
        }

        return builder.ToString();
    }

    private void EndLine(int start, Color color, long tag)
    {
        m_Lines.Add(new TextBufferLine(start, m_Length - start, color, tag));
        Version++;
    }

    internal void Append(ReadOnlySpan<char> text)
    {
        // Only the first line of a multi-line text (an exception's message and stack) goes on the line.
        var end = text.IndexOfAny('\n', '\r');
        if (end >= 0)
        {
            text = text[..end];
        }

        Reserve(text.Length);
        text.CopyTo(m_Chars.AsSpan(m_Length));
        m_Length += text.Length;
    }

    internal void AppendFormattable<T>(T value, string? format)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(m_Chars.AsSpan(m_Length), out written, format, CultureInfo.InvariantCulture))
        {
            Reserve(m_Chars.Length);
        }

        m_Length += written;
    }

    private void Reserve(int extra)
    {
        if (m_Length + extra > m_Chars.Length)
        {
            Array.Resize(ref m_Chars, Math.Max(m_Chars.Length * 2, m_Length + extra));
        }
    }

    /// <summary>Formats an interpolated line straight into the buffer, in the invariant culture.</summary>
    [InterpolatedStringHandler]
    public readonly ref struct LineHandler
    {
        private readonly TextBuffer m_Buffer;

        public LineHandler(int literalLength, int formattedCount, TextBuffer buffer)
        {
            m_Buffer = buffer;
            Start = buffer.m_Length;
        }

        internal int Start { get; }

        public void AppendLiteral(string text) => m_Buffer.Append(text);

        public void AppendFormatted(string? text) => m_Buffer.Append(text);

        public void AppendFormatted(ReadOnlySpan<char> text) => m_Buffer.Append(text);

        public void AppendFormatted<T>(T value) where T : ISpanFormattable => m_Buffer.AppendFormattable(value, null);

        public void AppendFormatted<T>(T value, string? format) where T : ISpanFormattable => m_Buffer.AppendFormattable(value, format);
    }
}
