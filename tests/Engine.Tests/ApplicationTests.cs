/*
 * Checks the engine's static application services: loading packaged text by name, opening
 * addresses, quality levels and quitting. A refused name or address is judged from two sides, by
 * what came back or reached the opener and by the exact error lines in the log sink. The packaged
 * folder is a temporary one, and its static path is put back after each test.
 */
namespace Engine.Tests;

public sealed class ApplicationTests : EngineTest
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("packaged-").FullName;
    private readonly string m_SavedPackaged = Application.PackagedResourcesPath;

    /// <summary>
    /// One level below the root, so that "../outside" leads to a file the test really writes.
    /// </summary>
    private string Packaged => Path.Combine(m_Root, "Packaged");

    public override void Dispose()
    {
        Application.PackagedResourcesPath = m_SavedPackaged;
        Directory.Delete(m_Root, recursive: true);
        base.Dispose();
    }

    [Theory]
    [InlineData("gamesetting", "{\"a\":1}", null)]
    [InlineData("gamesetting.json", "{\"a\":1}", null)]
    [InlineData("Tips/notice", "tip text", null)]
    [InlineData("missing", null, null)]
    [InlineData("../outside", null, "Application : refused resource name '../outside'.")]
    [InlineData("Tips/../../outside", null, "Application : refused resource name 'Tips/../../outside'.")]
    [InlineData("/etc/hostname", null, "Application : refused resource name '/etc/hostname'.")]
    public void LoadTextReadsOnlyInsideThePackagedFolder(string name, string? expected, string? error)
    {
        Directory.CreateDirectory(Path.Combine(Packaged, "Tips"));
        File.WriteAllText(Path.Combine(Packaged, "gamesetting.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(Packaged, "Tips", "notice.txt"), "tip text");
        // Because this file exists, a null result shows that the name was refused and not merely
        // that nothing was found.
        File.WriteAllText(Path.Combine(m_Root, "outside.txt"), "secret");
        Application.PackagedResourcesPath = Packaged;

        // Names may omit the extension, as "gamesetting" finds the .json and "Tips/notice" the
        // .txt. A missing resource gives null without an error; a name that leaves the folder also
        // logs one.
        Assert.Equal(expected, Application.LoadText(name));
        Assert.Equal(error == null ? [] : [error], LogSink.Errors);
    }

    [Theory]
    [InlineData("https://example.com/path?q=1", "https://example.com/path?q=1", null)]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/", null)]
    [InlineData("file:///etc/passwd", null, "Application : refused to open 'file:///etc/passwd', not an http or https address.")]
    [InlineData("javascript:alert(1)", null, "Application : refused to open 'javascript:alert(1)', not an http or https address.")]
    [InlineData("--help", null, "Application : refused to open '--help', not an http or https address.")]
    public void OpenUrlOpensOnlyWebAddresses(string url, string? opened, string? error)
    {
        var seen = new List<string>();
        // Collects the addresses in place of opening them, so no browser starts.
        Application.UrlOpener = seen.Add;

        Application.OpenUrl(url);

        Assert.Equal(opened == null ? [] : [opened], seen);
        Assert.Equal(error == null ? [] : [error], LogSink.Errors);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(-4, 0)]
    [InlineData(99, 5)]
    public void QualityLevelIsClampedIntoThePresetList(int requested, int expected)
    {
        Quality.SetLevel(requested);

        // Six presets have the levels 0 to 5, so -4 becomes 0 and 99 becomes 5.
        Assert.Equal(expected, Quality.Level);
        Assert.Equal(6, Quality.Names.Count);
    }

    [Fact]
    public void QuitRaisesQuittingOnce()
    {
        var count = 0;
        Application.Quitting += () => count++;

        Application.Quit();
        // The second call must find the engine already quitting and leave the handlers alone.
        Application.Quit();

        Assert.True(Application.IsQuitting);
        Assert.Equal(1, count);
    }
}
