/*
 * Parses the table directory of a big-endian font file and answers glyph and metric questions by
 * reading straight from the byte array. Parse first turns a collection's face into a standalone
 * file, then the private constructor reads the metrics and picks one Unicode cmap subtable.
 * GlyphIndex maps a code point through that subtable, and AdvanceWidth takes the resulting glyph
 * index. Fields are set only during construction, and later lookups depend on the offsets found
 * there.
 */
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
    /// <summary>
    /// Absolute position of the chosen subtable in m_Data, or -1 when the font has no usable one;
    /// GlyphIndex then returns 0 for each code point.
    /// </summary>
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
        // Each full metric takes 4 bytes, so 3 metrics need at least 12. Zero is refused because
        // AdvanceWidth would otherwise clamp to index -1 and read before the table.
        if (m_HorizontalMetricCount == 0 || 4 * m_HorizontalMetricCount > hmtx.Length)
        {
            throw new InvalidDataException("The font's horizontal metrics are truncated.");
        }

        m_HorizontalMetrics = hmtx.Offset;
        (m_CmapOffset, m_CmapFormat) = FindUnicodeCmap();
    }

    /// <summary>The face as a standalone font file.</summary>
    public byte[] Data => m_Data;

    /// <summary>
    /// Divides font units into ems: an advance of 500 with 1000 units per em is 10 pixels at a size
    /// of 20.
    /// </summary>
    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: how far below the baseline the face reaches.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads a font file or face <paramref name="faceIndex"/> of a collection; throws <see cref="InvalidDataException"/> on a broken file.</summary>
    public static TrueTypeFile Parse(byte[] file, int faceIndex = 0)
    {
        try
        {
            if (file.Length >= 12 && file.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            {
                var faces = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(8));
                if (faceIndex < 0 || faceIndex >= faces)
                {
                    throw new InvalidDataException($"The collection has {faces} faces, not face {faceIndex}.");
                }

                // Face offsets are 4-byte values that follow the 12-byte collection header, so
                // face 2 has its offset at byte 20.
                var faceOffset = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(12 + 4 * faceIndex));
                var standalone = ExtractFace(file, faceOffset);
                return new TrueTypeFile(standalone, ReadTableDirectory(standalone, 0));
            }

            // A single font ignores faceIndex and is kept without copying: Data is the caller's
            // own array, which must not be changed afterwards.
            return new TrueTypeFile(file, ReadTableDirectory(file, 0));
        }
        catch (Exception exception) when (exception is ArgumentOutOfRangeException or IndexOutOfRangeException or KeyNotFoundException)
        {
            // Reads beyond the end of the array surface as range exceptions; converting them gives
            // callers one exception type for a broken file.
            throw new InvalidDataException("The font file is truncated or misses a required table.", exception);
        }
    }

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

        // Format 4 stores 16-bit codes, so a code point above 0xFFFF can be found only through
        // format 12.
        return m_CmapFormat == 12 ? LookupFormat12(codePoint) : codePoint > 0xFFFF ? 0 : LookupFormat4(codePoint);
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data, int offset)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = offset + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var tableOffset = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(record + 12));
            // Offsets are read as signed, so values of 2 GB or more turn negative and are refused.
            // The sum is taken as long because two large ints could overflow and slip past the
            // check.
            if (tableOffset < 0 || length < 0 || (long)tableOffset + length > data.Length)
            {
                throw new InvalidDataException($"Table {tag} lies outside the file.");
            }

            tables[tag] = (tableOffset, length);
        }

        return tables;
    }

    /// <summary>Copies one face of a collection with its tables into a file of its own, offsets rewritten.</summary>
    private static byte[] ExtractFace(byte[] file, int faceOffset)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(faceOffset + 4));
        // Table offsets in a collection count from the start of the whole file, not from the face.
        // This call also checks each range before the loop below copies it.
        var tables = ReadTableDirectory(file, faceOffset);
        var headerLength = 12 + 16 * count;
        // Each table is padded to a multiple of 4 bytes: a length of 5 takes 8. The loop must
        // advance by the same rounding or the tables would not fit the array.
        var total = headerLength + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[total];
        file.AsSpan(faceOffset, headerLength).CopyTo(output);
        var next = headerLength;
        for (var i = 0; i < count; i++)
        {
            var record = faceOffset + 12 + 16 * i;
            var tableOffset = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(record + 12));
            file.AsSpan(tableOffset, length).CopyTo(output.AsSpan(next));
            // Only the offset field changes; tag, checksum and length stay as copied with the
            // header.
            BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(12 + 16 * i + 8), next);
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
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic plane
            // and 10 the full repertoire.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            // Format 12 ends the search at once, while a format 4 subtable is only remembered in
            // case no format 12 follows.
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
        // The file stores twice the segment count. With 3 segments the end codes start at 14, the
        // start codes at 22 (after a 2-byte pad), the deltas at 28 and the range offsets at 34.
        var segments = ReadUInt16(table + 6) / 2;
        var endCodes = table + 14;
        var startCodes = endCodes + 2 * segments + 2;
        var deltas = startCodes + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            // Segments are sorted by end code, so the first one ending at or after the code point
            // is the only one that can contain it; if it starts later, the character is unmapped.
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
                // Glyph arithmetic is modulo 65536, hence the mask. Code 65 with delta -29 gives
                // glyph 36.
                return (codePoint + delta) & 0xFFFF;
            }

            // The range offset counts bytes from its own position in the file, not from the table
            // start. For a segment starting at 0x4E00, code 0x4E02 reads 4 bytes further on.
            var glyph = ReadUInt16(rangeOffsetAt + rangeOffset + 2 * (codePoint - start));
            // Zero means missing and must not get the delta added, or it would turn into some
            // other glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int LookupFormat12(int codePoint)
    {
        var table = m_CmapOffset;
        var groups = (int)ReadUInt32(table + 12);
        int low = 0, high = groups - 1;
        // Binary search, which relies on the 12-byte groups being sorted by start code and not
        // overlapping.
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
                // Glyphs run in step with codes inside a group: start 0x20000 with first glyph 500
                // maps 0x20003 to 503.
                return (int)(ReadUInt32(group + 8) + (codePoint - start));
            }
        }

        return 0;
    }

    /// <summary>
    /// Positions in these readers are absolute in m_Data, so callers add the table's offset first.
    /// </summary>
    private int ReadUInt16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at));

    private short ReadInt16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Data.AsSpan(at));

    private uint ReadUInt32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at));
}
