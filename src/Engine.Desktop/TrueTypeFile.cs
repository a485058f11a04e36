using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// The few facts the window needs from a TrueType/OpenType file: one face as a standalone font (a collection's
/// face is copied out, since the rasterizer loads single faces only), whether it maps a character, its advance, and
/// the vertical metrics that place a line.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[] m_Data;
    private readonly Dictionary<string, (int Offset, int Length)> m_Tables;
    private readonly int m_CmapOffset;
    private readonly int m_CmapFormat;
    private readonly int m_HorizontalMetrics;
    private readonly int m_HorizontalMetricCount;

    private TrueTypeFile(byte[] data, Dictionary<string, (int Offset, int Length)> tables)
    {
        m_Data = data;
        m_Tables = tables;
        var head = Table("head");
        var hhea = Table("hhea");
        UnitsPerEm = ReadUInt16(head.Offset + 18);
        Ascender = ReadInt16(hhea.Offset + 4);
        Descender = ReadInt16(hhea.Offset + 6);
        LineGap = ReadInt16(hhea.Offset + 8);
        m_HorizontalMetricCount = ReadUInt16(hhea.Offset + 34);
        var hmtx = Table("hmtx");
        if (m_HorizontalMetricCount == 0 || 4 * m_HorizontalMetricCount > hmtx.Length)
        {
            throw new InvalidDataException("The font's horizontal metrics are truncated.");
        }

        m_HorizontalMetrics = hmtx.Offset;
        (m_CmapOffset, m_CmapFormat) = FindUnicodeCmap();
    }

    /// <summary>The face as a standalone font file.</summary>
    public byte[] Data => m_Data;

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: how far below the baseline the face reaches.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads a font file or face <paramref name="faceIndex"/> of a collection; throws <see cref="InvalidDataException"/> on a broken file.</summary>
    public static TrueTypeFile Parse(byte[] file, int faceIndex = 0) =>
        Read(file.Length, (offset, into) => file.AsSpan(checked((int)offset), into.Length).CopyTo(into), () => file, faceIndex);

    /// <summary>
    /// Like <see cref="Parse"/> from the file at <paramref name="path"/>; of a collection only the face's own tables are
    /// read, straight into the standalone font, instead of the whole collection first and a copy of the face after.
    /// </summary>
    public static TrueTypeFile Load(string path, int faceIndex = 0)
    {
        using var handle = File.OpenHandle(path);
        var length = RandomAccess.GetLength(handle);
        return Read(length, (offset, into) => ReadExactly(handle, offset, into), () =>
        {
            var whole = new byte[length];
            ReadExactly(handle, 0, whole);
            return whole;
        }, faceIndex);
    }

    private static TrueTypeFile Read(long length, ReadAt read, Func<byte[]> whole, int faceIndex)
    {
        try
        {
            Span<byte> header = stackalloc byte[12];
            if (length >= 12)
            {
                read(0, header);
            }

            if (length >= 12 && header[..4].SequenceEqual("ttcf"u8))
            {
                var faces = BinaryPrimitives.ReadInt32BigEndian(header[8..]);
                if (faceIndex < 0 || faceIndex >= faces)
                {
                    throw new InvalidDataException($"The collection has {faces} faces, not face {faceIndex}.");
                }

                Span<byte> entry = stackalloc byte[4];
                read(12 + 4L * faceIndex, entry);
                var standalone = ExtractFace(length, read, BinaryPrimitives.ReadInt32BigEndian(entry));
                return new TrueTypeFile(standalone, ReadTableDirectory(standalone, 0, standalone.Length));
            }

            var file = whole();
            return new TrueTypeFile(file, ReadTableDirectory(file, 0, file.Length));
        }
        catch (Exception exception) when (exception is ArgumentOutOfRangeException or IndexOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException("The font file is truncated or misses a required table.", exception);
        }
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/> of the file; past its end is out of range, as for bytes in memory.</summary>
    private static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, Span<byte> into)
    {
        while (!into.IsEmpty)
        {
            var read = RandomAccess.Read(handle, into, offset);
            if (read == 0)
            {
                throw new ArgumentOutOfRangeException(nameof(offset), "The font file ends before the bytes asked for.");
            }

            into = into[read..];
            offset += read;
        }
    }

    /// <summary>Copies the bytes of the font at <paramref name="offset"/> into <paramref name="into"/>, whole.</summary>
    private delegate void ReadAt(long offset, Span<byte> into);

    /// <summary>Whether the face maps the code point to a glyph (glyph 0 is the missing-glyph box).</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>How far a glyph moves the pen, in font units; glyphs past the last metric share its advance.</summary>
    public int AdvanceWidth(int glyphIndex) => ReadUInt16(m_HorizontalMetrics + 4 * Math.Min(glyphIndex, m_HorizontalMetricCount - 1));

    public int GlyphIndex(int codePoint)
    {
        if (m_CmapOffset < 0)
        {
            return 0;
        }

        return m_CmapFormat == 12 ? LookupFormat12(codePoint) : codePoint > 0xFFFF ? 0 : LookupFormat4(codePoint);
    }

    /// <summary>The tables of the directory at <paramref name="offset"/>, each checked to lie within the <paramref name="fileLength"/> bytes of its file.</summary>
    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data, int offset, long fileLength)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = offset + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var tableOffset = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(record + 12));
            if (tableOffset < 0 || length < 0 || (long)tableOffset + length > fileLength)
            {
                throw new InvalidDataException($"Table {tag} lies outside the file.");
            }

            tables[tag] = (tableOffset, length);
        }

        return tables;
    }

    /// <summary>Copies one face of a collection with its tables into a file of its own, offsets rewritten.</summary>
    private static byte[] ExtractFace(long fileLength, ReadAt read, int faceOffset)
    {
        Span<byte> faceHeader = stackalloc byte[12];
        read(faceOffset, faceHeader);
        var count = BinaryPrimitives.ReadUInt16BigEndian(faceHeader[4..]);
        var headerLength = 12 + 16 * count;
        var directory = new byte[headerLength];
        read(faceOffset, directory);
        var tables = ReadTableDirectory(directory, 0, fileLength);
        var total = headerLength + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[total];
        directory.CopyTo(output, 0);
        var next = headerLength;
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            var tableOffset = BinaryPrimitives.ReadInt32BigEndian(directory.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadInt32BigEndian(directory.AsSpan(record + 12));
            read(tableOffset, output.AsSpan(next, length));
            BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(record + 8), next);
            next += (length + 3) & ~3;
        }

        return output;
    }

    private (int Offset, int Length) Table(string tag) =>
        m_Tables.TryGetValue(tag, out var table) ? table : throw new InvalidDataException($"The font has no {tag} table.");

    /// <summary>The best Unicode subtable: full repertoire (format 12) before the basic plane (format 4).</summary>
    private (int Offset, int Format) FindUnicodeCmap()
    {
        if (!m_Tables.TryGetValue("cmap", out var cmap))
        {
            return (-1, 0);
        }

        var count = ReadUInt16(cmap.Offset + 2);
        var best = (-1, 0);
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Offset + 4 + 8 * i;
            var platform = ReadUInt16(record);
            var encoding = ReadUInt16(record + 2);
            var subtable = cmap.Offset + (int)ReadUInt32(record + 4);
            var format = ReadUInt16(subtable);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            if (format == 12)
            {
                return (subtable, 12);
            }

            if (format == 4)
            {
                best = (subtable, 4);
            }
        }

        return best;
    }

    private int LookupFormat4(int codePoint)
    {
        var table = m_CmapOffset;
        var segments = ReadUInt16(table + 6) / 2;
        var endCodes = table + 14;
        var startCodes = endCodes + 2 * segments + 2;
        var deltas = startCodes + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            if (codePoint > ReadUInt16(endCodes + 2 * s))
            {
                continue;
            }

            var start = ReadUInt16(startCodes + 2 * s);
            if (codePoint < start)
            {
                return 0;
            }

            var delta = ReadInt16(deltas + 2 * s);
            var rangeOffsetAt = rangeOffsets + 2 * s;
            var rangeOffset = ReadUInt16(rangeOffsetAt);
            if (rangeOffset == 0)
            {
                return (codePoint + delta) & 0xFFFF;
            }

            var glyph = ReadUInt16(rangeOffsetAt + rangeOffset + 2 * (codePoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int LookupFormat12(int codePoint)
    {
        var table = m_CmapOffset;
        var groups = (int)ReadUInt32(table + 12);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            var group = table + 16 + 12 * middle;
            var start = ReadUInt32(group);
            var end = ReadUInt32(group + 4);
            if (codePoint < start)
            {
                high = middle - 1;
            }
            else if (codePoint > end)
            {
                low = middle + 1;
            }
            else
            {
                return (int)(ReadUInt32(group + 8) + (codePoint - start));
            }
        }

        return 0;
    }

    private int ReadUInt16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at));

    private short ReadInt16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Data.AsSpan(at));

    private uint ReadUInt32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at));
}
