/*
 * Checks which font file FontLocator picks and what it logs on the way. Each test reads the path
 * from the out parameter and the warnings from the memory sink installed by the constructor. Both
 * need the WenQuanYi Micro Hei font at its fixed system path, as the expected fallback or as the
 * source of a copy.
 */
using TestSupport;

namespace Engine.Desktop.Tests;

[Collection("Window")]
public sealed class FontLocatorTests : IDisposable
{
    private readonly MemoryLogSink m_Log = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("fonts-").FullName;

    public FontLocatorTests()
    {
        Log.SetSinks(m_Log);
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void AConfiguredFontThatCannotBeUsedIsReportedAndTheSystemFontTaken()
    {
        var missing = Path.Combine(m_Folder, "missing.ttf");
        var broken = Path.Combine(m_Folder, "broken.ttf");
        // The file exists and can be read but holds no font tables, so it fails later than the
        // missing one and with a different message.
        File.WriteAllBytes(broken, new byte[64]);

        Assert.NotNull(FontLocator.Locate(missing, out var first));
        Assert.NotNull(FontLocator.Locate(broken, out var second));

        Assert.Equal("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", first);
        Assert.Equal(first, second);
        Assert.Equal(
        [
            $"Font {missing} cannot be used: Could not find file '{missing}'.",
            $"Font {broken} cannot be used: The font has no head table.",
        ], m_Log.Warnings);
    }

    [Fact]
    public void AConfiguredFontIsUsedFirst()
    {
        var copy = Path.Combine(m_Folder, "mine.ttc");
        File.Copy("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", copy);

        Assert.NotNull(FontLocator.Locate(copy, out var found));

        Assert.Equal(copy, found);
        Assert.Empty(m_Log.Warnings);
    }
}
