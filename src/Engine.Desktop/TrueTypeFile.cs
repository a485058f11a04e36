using System.Buffers;
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Engine.Desktop;

/// <summary>
/// The few facts the window needs from a TrueType/OpenType file: one face as a standalone font (the rasterizer loads
/// single faces only), whether it maps a character, its advance, and the vertical metrics that place a line.
/// </summary>
/// <remarks>
/// A collection's face becomes standalone by putting its table directory first: the directory's table offsets count
/// from the start of the file, so the other faces' bytes stay where they are, unread. A font file is mapped rather
/// than read, so only the pages the rasterizer and the lookups touch are in memory, and they are the file's, which
/// the system can drop and read again, not the process's own.
/// </remarks>
public sealed class TrueTypeFile
{
    // Smaller files are read: a mapping of them saves nothing, and one of an empty file cannot be made.
    private const int SmallestMapped = 64 * 1024;

    private readonly ReadOnlyMemory<byte> m_Data;
    private readonly Dictionary<string, (int Offset, int Length)> m_Tables;
    /// <summary>
    /// Absolute position of the chosen subtable in m_Data, or -1 when the font has no usable one;
    /// GlyphIndex then returns 0 for each code point.
    /// </summary>
    private readonly int m_CmapOffset;
    private readonly int m_CmapFormat;
    private readonly int m_HorizontalMetrics;
    private readonly int m_HorizontalMetricCount;

    private TrueTypeFile(ReadOnlyMemory<byte> data, Dictionary<string, (int Offset, int Length)> tables)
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

    /// <summary>The face as a standalone font file; pin it for the rasterizer.</summary>
    public ReadOnlyMemory<byte> Data => m_Data;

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
    public static TrueTypeFile Parse(byte[] file, int faceIndex = 0) => Read(file.AsSpan().ToArray(), faceIndex);

    /// <summary>Like <see cref="Parse"/> from the file at <paramref name="path"/>, which is mapped, not read.</summary>
    public static TrueTypeFile Load(string path, int faceIndex = 0)
    {
        var length = new FileInfo(path).Length;
        if (length < SmallestMapped)
        {
            return Read(File.ReadAllBytes(path), faceIndex);
        }

        var mapped = MappedFile.Open(path, length);
        try
        {
            return Read(mapped.Memory, faceIndex);
        }
        catch
        {
            ((IDisposable)mapped).Dispose();
            throw;
        }
    }

    /// <param name="file">The whole file, a copy of this font's own: a collection's first bytes are overwritten.</param>
    private static TrueTypeFile Read(Memory<byte> file, int faceIndex)
    {
        try
        {
            var bytes = file.Span;
            if (bytes.Length >= 12 && bytes[..4].SequenceEqual("ttcf"u8))
            {
                var faces = BinaryPrimitives.ReadInt32BigEndian(bytes[8..]);
                if (faceIndex < 0 || faceIndex >= faces)
                {
                    throw new InvalidDataException($"The collection has {faces} faces, not face {faceIndex}.");
                }

                file = Standalone(file, BinaryPrimitives.ReadInt32BigEndian(bytes[(12 + 4 * faceIndex)..]));
            }

            return new TrueTypeFile(file, ReadTableDirectory(file.Span, 0, file.Length));
        }
        catch (Exception exception) when (exception is ArgumentOutOfRangeException or IndexOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException("The font file is truncated or misses a required table.", exception);
        }
    }

    /// <summary>
    /// The collection's face at <paramref name="faceOffset"/> as a font of its own: its directory moved to the front
    /// of <paramref name="file"/>, or, when a table lies where the directory would go, its tables copied out.
    /// </summary>
    private static Memory<byte> Standalone(Memory<byte> file, int faceOffset)
    {
        var bytes = file.Span;
        var count = BinaryPrimitives.ReadUInt16BigEndian(bytes[(faceOffset + 4)..]);
        var headerLength = 12 + 16 * count;
        var directory = bytes.Slice(faceOffset, headerLength).ToArray();
        var tables = ReadTableDirectory(directory, 0, file.Length);
        if (tables.Values.All(table => table.Offset >= headerLength))
        {
            directory.CopyTo(bytes);
            return file;
        }

        var output = new byte[headerLength + tables.Values.Sum(t => (t.Length + 3) & ~3)];
        directory.CopyTo(output, 0);
        var next = headerLength;
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            var tableOffset = BinaryPrimitives.ReadInt32BigEndian(directory.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadInt32BigEndian(directory.AsSpan(record + 12));
            bytes.Slice(tableOffset, length).CopyTo(output.AsSpan(next));
            BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(record + 8), next);
            next += (length + 3) & ~3;
        }

        return output;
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

    /// <summary>The tables of the directory at <paramref name="offset"/>, each checked to lie within the <paramref name="fileLength"/> bytes of its file.</summary>
    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(ReadOnlySpan<byte> data, int offset, long fileLength)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = offset + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            var tableOffset = BinaryPrimitives.ReadInt32BigEndian(data[(record + 8)..]);
            var length = BinaryPrimitives.ReadInt32BigEndian(data[(record + 12)..]);
            if (tableOffset < 0 || length < 0 || (long)tableOffset + length > fileLength)
            {
                throw new InvalidDataException($"Table {tag} lies outside the file.");
            }

            tables[tag] = (tableOffset, length);
        }

        return tables;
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

    private int ReadUInt16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.Span[at..]);

    private short ReadInt16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Data.Span[at..]);

    private uint ReadUInt32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.Span[at..]);

    /// <summary>
    /// A font file mapped copy-on-write: what is written (a collection's directory) stays this process's, the rest is
    /// the file's pages, read when touched. It lives as long as the font that holds it, as fonts do, for the process.
    /// </summary>
    private sealed unsafe class MappedFile : MemoryManager<byte>
    {
        private readonly MemoryMappedFile m_File;
        private readonly MemoryMappedViewAccessor m_View;
        private readonly byte* m_Pointer;
        private readonly int m_Length;

        private MappedFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
        {
            m_File = file;
            m_View = view;
            m_Length = length;
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            m_Pointer = pointer + view.PointerOffset;
        }

        public static MappedFile Open(string path, long length)
        {
            if (length > int.MaxValue)
            {
                throw new InvalidDataException("The font file is larger than 2 GB.");
            }

            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            try
            {
                return new MappedFile(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite), (int)length);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        public override Span<byte> GetSpan() => new(m_Pointer, m_Length);

        public override MemoryHandle Pin(int elementIndex = 0) => new(m_Pointer + elementIndex, default, this);

        public override void Unpin()
        {
        }

        protected override void Dispose(bool disposing)
        {
            m_View.SafeMemoryMappedViewHandle.ReleasePointer();
            m_View.Dispose();
            m_File.Dispose();
        }
    }
}
