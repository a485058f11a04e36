namespace Engine.Desktop.Tests;

public sealed class TrueTypeFileTests
{
    private const string CollectionPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void FaceOfACollectionBecomesAStandaloneFontWithItsCharacters()
    {
        var font = TrueTypeFile.Parse(File.ReadAllBytes(CollectionPath));

        Assert.Equal("\0\u0001\0\0", System.Text.Encoding.ASCII.GetString(font.Data, 0, 4));
        Assert.True(font.UnitsPerEm > 0);
        Assert.True(font.Ascender > 0 && font.Descender < 0);
        Assert.All("Aa0中文游戏。", c => Assert.True(font.HasGlyph(c), $"no glyph for {c}"));
        Assert.False(font.HasGlyph(0x0E01));
        Assert.False(font.HasGlyph(0x10FFFF));
        // The copy parses again on its own: its table offsets were rewritten.
        Assert.True(TrueTypeFile.Parse(font.Data).HasGlyph('中'));
        // Read from the file, the face's tables come straight off the disk, the same bytes.
        Assert.Equal(font.Data, TrueTypeFile.Load(CollectionPath).Data);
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
}
