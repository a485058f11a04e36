namespace EndToEnd.Tests;

/// <summary>
/// The executable as the README's run command starts it: its development CDN builds and serves the demo content, and
/// the launcher goes from the launch panel through every stage to the game scene of the downloaded code.
/// </summary>
public sealed class DemoLaunchTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("demo-run-").FullName;

    /// <summary>Kept after the run (TestResults is not committed) so a person can look at them.</summary>
    private static string ScreenshotFolder => Directory.CreateDirectory(Path.Combine(ShellRun.RepositoryRoot, "TestResults", "screenshots")).FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    /// <summary>
    /// The line that ends the download stage. A download whose last bytes land after its routine's poll and that
    /// completes in that same frame was never seen whole by a poll: it is not reported, the size check runs again,
    /// finds nothing left, and the launch goes on.
    /// </summary>
    private static string DownloadEnd(ShellRun run) =>
        run.Lines.Contains("DownloadDependenciesAsync Succeeded") ? "DownloadDependenciesAsync Succeeded" : "GetDownloadSizeAsync Succeeded: Size=0";

    [Fact]
    public async Task TheLauncherGoesThroughEveryStageToTheGameScene()
    {
        var picture = Path.Combine(ScreenshotFolder, "game-scene.png");
        File.Delete(picture);

        var run = await ShellRun.StartAsync(
            "--data-dir", m_Data, "--screenshot", picture, "--screenshot-after", "ChangeProcedure:  ProcedureSplash -> ProcedureLogin", "--screenshot-frame", "2");

        Assert.True(run.ExitCode == 0, run.Output);
        string[] stages =
        [
            "InitializeGameSetting Success",
            "InitializeContents Succeeded",
            "GetDownloadSizeAsync Begin",
            "DownloadDependenciesAsync Begin",
            DownloadEnd(run),
            "InitializeAOTAssembly Succeeded, 1/1",
            "InitializeDllAssembly Succeeded, 1/1",
            "LoadContentCatalogAsync Succeeded",
            "StartGameMain Succeeded",
            "ChangeProcedure:  ProcedureSplash -> ProcedureLogin",
        ];
        var order = stages.Select(run.IndexOf).ToList();
        Assert.Equal(order.Order(), order);
        Assert.Contains(run.Lines, l => l.StartsWith("ParseMetadataForAOTAssembly: ", StringComparison.Ordinal) && l.EndsWith(". mode:SuperSet ret:Ok", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("ParseDllssembly: ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));

        // Each stage's time comes in a line of its own once the game scene is shown, never inside the stages' lines.
        var times = Assert.Single(run.Lines, l => l.StartsWith("Shell : launch stages: ", StringComparison.Ordinal));
        Assert.True(run.IndexOf(times) > run.IndexOf("StartGameMain Succeeded"));
        Assert.Matches(
            @"^Shell : launch stages: InitializeGameSetting [0-9]+\.[0-9]{3} s in [0-9]+ frames?, InitializeContents .*, GetDownloadSizeAsync .*, "
            + @"DownloadDependenciesAsync .*, InitializeAOTAssembly .*, InitializeDllAssembly .*, LoadContentCatalogAsync .*, StartGameMain [0-9]+\.[0-9]{3} s in [0-9]+ frames?\.$",
            times);

        var shot = new Screenshot(picture);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.ColourCount() > 10, "The game scene looks blank.");
        // The downloaded game's login screen: its gold title over the space backdrop, its blue sign-in button below.
        Assert.True(shot.PixelsNear((255, 214, 77), 0.18f, 0.34f, tolerance: 40) > 1000, "The game's title is not drawn.");
        Assert.True(shot.PixelsNear((43, 102, 217), 0.62f, 0.72f, tolerance: 30) > 10_000, "The sign-in button is not drawn.");
    }

    [Fact]
    public async Task WithTheFirstOfTwoOriginsRefusingEveryBundleTheBundlesComeFromTheSecond()
    {
        var run = await ShellRun.StartAsync(
            "--data-dir", m_Data, "--headless", "--frames", "360", "--dev-cdn-origins", "2", "--dev-cdn-fault", "/**/*.bundle:status=503,origin=1");

        Assert.True(run.ExitCode == 0, run.Output);
        var order = new[] { DownloadEnd(run), "LoadContentCatalogAsync Succeeded", "StartGameMain Succeeded" }.Select(run.IndexOf).ToList();
        Assert.Equal(order.Order(), order);
        var answered = Assert.Single(run.Lines, l => l.Contains("ContentSystem : Content origin ", StringComparison.Ordinal));
        Assert.EndsWith(" answered; it is tried first from now on.", answered);
        Assert.Contains(run.Lines, l => l.Contains("failed (HTTP 503 Service Unavailable); trying http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
        var preferred = File.ReadAllText(Path.Combine(m_Data, "ContentCache", "preferred-origin.txt"));
        Assert.Contains(preferred, answered);
    }

    [Fact]
    public async Task TheDownloadStageShowsItsProgress()
    {
        var picture = Path.Combine(ScreenshotFolder, "download-stage.png");
        File.Delete(picture);

        // Bundles trickle in, so the frame photographed, a few after the download's first progress line, falls inside it.
        var run = await ShellRun.StartAsync(
            "--data-dir", m_Data, "--dev-cdn-fault", "/**/*.bundle:throttle=3000", "--screenshot", picture,
            "--screenshot-after", "DownloadDependenciesAsync Status:", "--screenshot-frame", "5");

        Assert.True(run.ExitCode == 0, run.Output);
        run.IndexOf("DownloadDependenciesAsync Begin");
        Assert.DoesNotContain("DownloadDependenciesAsync End", run.Lines);
        Assert.Contains(run.Lines, l => l.StartsWith("DownloadDependenciesAsync Status:None, Percent: ", StringComparison.Ordinal));

        var shot = new Screenshot(picture);
        Assert.True(shot.ColourCount() > 10, "The launch panel looks blank.");
    }
}
