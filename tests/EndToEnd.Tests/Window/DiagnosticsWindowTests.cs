namespace EndToEnd.Tests.Window;

/// <summary>The diagnostics overlay of the executable: opened from the command line over a scene, or refused by the settings.</summary>
public sealed class DiagnosticsWindowTests : IDisposable
{
    // The overlay's panel, 95 % opaque, over the sample scene's background.
    private static readonly (int R, int G, int B) s_Panel = (14, 16, 21);

    private readonly string m_Folder = Directory.CreateTempSubdirectory("diagnostics-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private string Scene => Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Sample.json");

    [Fact]
    public async Task DiagnosticsOpensOverTheSceneFromTheCommandLine()
    {
        var screenshot = Path.Combine(m_Folder, "overlay.png");
        var run = await ShellRun.StartAsync("--scene", Scene, "--data-dir", Path.Combine(m_Folder, "data"), "--dev-cdn", "none", "--diagnostics",
            "--screenshot", screenshot, "--screenshot-frame", "5");

        Assert.True(run.ExitCode == 0, run.Output);
        var image = new Screenshot(screenshot);
        // The panel covers the upper part of the window and leaves the rest to the scene.
        Assert.True(image.PixelsNear(s_Panel, 0.1f, 0.6f, tolerance: 3) > image.Width * image.Height * 0.3, "no overlay panel at the top");
        Assert.Equal(0, image.PixelsNear(s_Panel, 0.7f, 1f, tolerance: 3));
    }

    [Fact]
    public async Task PackagedSettingsThatTurnItOffRefuseTheCommandLine()
    {
        var run = await ShellRun.StartAsync("--headless", "--frames", "2", "--scene", Scene, "--data-dir", Path.Combine(m_Folder, "data"), "--dev-cdn", "none",
            "--setting", "diagnostics=false", "--diagnostics");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Warning] Shell : --diagnostics is ignored: the packaged gamesetting.json does not set \"diagnostics\": true.", run.Lines);
    }

    /// <summary>With the window the overlay is built once the window is open, and the refusal closes it again.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ATabThatDoesNotExistIsOneErrorLine(bool headless)
    {
        string[] arguments = ["--frames", "2", "--scene", Scene, "--data-dir", Path.Combine(m_Folder, "data"), "--dev-cdn", "none", "--diagnostics", "Pools"];
        var run = await ShellRun.StartAsync(headless ? ["--headless", .. arguments] : arguments);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(
            "[Error] Shell : --diagnostics 'Pools' is not a tab of the overlay: Console, Frame, Modules, References, Object pools, Events, Procedures, Network, UI, Sound, Content, Texts, Environment.",
            Assert.Single(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal)));
    }
}
