/*
 * Checks TrueTypeFile against a real font collection, which must be installed at CollectionPath,
 * and against damaged or rearranged copies of it. Parse works on bytes in memory and Load on a
 * path; both must give the same font data and the same kind of error. The last test builds its own
 * collection by hand from a face that Parse has already extracted.
 */
using System.Buffers.Binary;

namespace Engine.Desktop.Tests;

public sealed class TrueTypeFileTests
{
    private const string CollectionPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void FaceOfACollectionBecomesAStandaloneFontWithItsCharacters()
    {
        var font = TrueTypeFile.Parse(File.ReadAllBytes(CollectionPath));

        Assert.Equal("\0\u0001\0\0", System.Text.Encoding.ASCII.GetString(font.Data.Span[..4]));
        Assert.True(font.UnitsPerEm > 0);
        Assert.True(font.Ascender > 0 && font.Descender < 0);
        Assert.All("Aa0中文游戏。", c => Assert.True(font.HasGlyph(c), $"no glyph for {c}"));
        // A Thai letter and the highest code point of Unicode: neither is in the face, and the
        // lookup must answer false instead of failing.
        Assert.False(font.HasGlyph(0x0E01));
        Assert.False(font.HasGlyph(0x10FFFF));
        // The face parses again on its own: its directory stands first.
        Assert.True(TrueTypeFile.Parse(font.Data.ToArray()).HasGlyph('中'));
        // Mapped from the file, the same bytes.
        Assert.Equal(font.Data.ToArray(), TrueTypeFile.Load(CollectionPath).Data.ToArray());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(11, false)]
    [InlineData(200, false)]
    [InlineData(0, true)]
    [InlineData(11, true)]
    [InlineData(200, true)]
    public void BrokenFilesAreRefusedWithAClearError(int length, bool fromFile)
    {
        // Length 0 is an empty file, 11 stops one byte short of a 12-byte header, and 200 gets
        // past the header but ends before the font's tables.
        var data = File.ReadAllBytes(CollectionPath).AsSpan(0, length).ToArray();
        var path = Path.Combine(Directory.CreateTempSubdirectory("font-").FullName, "broken.ttc");
        File.WriteAllBytes(path, data);

        Assert.Throws<InvalidDataException>(() => fromFile ? TrueTypeFile.Load(path) : TrueTypeFile.Parse(data));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void MissingFaceOfACollectionIsRefused()
    {
        var error = Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(File.ReadAllBytes(CollectionPath), faceIndex: 9));

        Assert.StartsWith("The collection has ", error.Message);
    }

    [Fact]
    public void AFaceWithATableWhereItsDirectoryWouldGoIsCopiedOutOfItsCollection()
    {
        // A collection of one face whose directory lies at the end of the file and whose head table lies just after
        // the collection's header, where the directory would be put.
        var face = TrueTypeFile.Parse(File.ReadAllBytes(CollectionPath)).Data.ToArray();
        var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        // The table count stands at byte 4; the directory is 12 bytes plus 16 per table, so 10
        // tables would take 172 bytes.
        var directory = face.AsSpan(0, 12 + 16 * count).ToArray();
        var collection = face.ToArray();
        "ttcf\0\u0001\0\0\0\0\0\u0001"u8.CopyTo(collection);
        // The header is 16 bytes long, and its last four give the place of the face's directory:
        // the end of the face, where the directory is appended below.
        BinaryPrimitives.WriteInt32BigEndian(collection.AsSpan(12), face.Length);
        for (var i = 0; i < count; i++)
        {
            var record = directory.AsSpan(12 + 16 * i);
            if (record[..4].SequenceEqual("head"u8))
            {
                // A record holds the table's offset at byte 8 and its length at byte 12. The table
                // is read from the untouched face, because the collection's first bytes are
                // already overwritten.
                face.AsSpan(BinaryPrimitives.ReadInt32BigEndian(record[8..]), BinaryPrimitives.ReadInt32BigEndian(record[12..])).CopyTo(collection.AsSpan(16));
                BinaryPrimitives.WriteInt32BigEndian(record[8..], 16);
            }
        }

        var font = TrueTypeFile.Parse([.. collection, .. directory]);

        // UnitsPerEm comes from the head table, so equal values show that the moved table was read
        // from its new place.
        Assert.Equal(TrueTypeFile.Parse(face).UnitsPerEm, font.UnitsPerEm);
        Assert.True(font.HasGlyph('中'));
        Assert.True(font.Data.Length < collection.Length);
    }
}
