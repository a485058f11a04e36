/*
 * Hands PadReader.AddMappings one readable file and one missing path, and judges both calls by the
 * log lines a memory sink captures. A missing file must end as an error line, since an exception
 * would fail the test.
 */
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>Entries of the controller database added from a file to those the window library knows.</summary>
[Collection("Window")]
public sealed class PadMappingTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pad-mappings-").FullName;
    private readonly MemoryLogSink m_Log = new();

    public PadMappingTests(WindowFixture window)
    {
        Assert.NotNull(window.Backend);
        Log.SetSinks(m_Log);
    }

    public void Dispose()
    {
        // The sinks are set through a static call, so a console sink goes back in before the next
        // test logs.
        Log.SetSinks(new ConsoleLogSink());
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void AFileOfEntriesIsAddedAndAMissingOneIsOneErrorLine()
    {
        var file = Path.Combine(m_Folder, "pad-mappings.txt");
        File.WriteAllText(file, "03000000aaaa0000bbbb000000000000,Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftx:a0,lefty:a1,platform:Linux,\n");

        PadReader.AddMappings(file);
        PadReader.AddMappings(Path.Combine(m_Folder, "missing.txt"));

        // Index 0 also shows that nothing was logged before the first call.
        Assert.Equal($"Pad mappings added from {file}", m_Log.Lines[0].Message);
        Assert.Equal(LogType.Error, m_Log.Lines[1].Type);
        Assert.StartsWith($"Pad mappings could not be read from {Path.Combine(m_Folder, "missing.txt")}: ", m_Log.Lines[1].Message, StringComparison.Ordinal);
    }
}
