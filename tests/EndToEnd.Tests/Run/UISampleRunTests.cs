namespace EndToEnd.Tests.Run;

/// <summary>The UI sample as the README starts it: its forms built into content by the development CDN and opened from there.</summary>
public sealed class UISampleRunTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("ui-sample-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    [Fact]
    public async Task TheSampleOpensItsBackdropAndMainMenuFromContent()
    {
        var sample = Path.Combine(ShellRun.RepositoryRoot, "samples", "UISample");
        using var shell = ShellProcess.Start(window: false,
            ["--headless", "--data-dir", m_Data, "--scene", Path.Combine(sample, "UISample.json"), "--dev-cdn", Path.Combine(sample, "Content")]);

        // The two forms load side by side into different groups, so either may open first.
        await shell.WaitForLineAsync(line => line == "UISample : MainMenu opened in Main");
        await shell.WaitForLineAsync(line => line == "UISample : Backdrop opened in Background");
        shell.Signal("TERM");
        var run = await shell.WaitForExitAsync();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithoutItsContentTheSampleSaysHowToRunIt()
    {
        using var shell = ShellProcess.Start(window: false,
            ["--headless", "--data-dir", m_Data, "--scene", Path.Combine(ShellRun.RepositoryRoot, "samples", "UISample", "UISample.json"), "--dev-cdn", "none"]);

        await shell.WaitForLineAsync(line => line.Contains("UISample : ", StringComparison.Ordinal));
        shell.Signal("TERM");
        var run = await shell.WaitForExitAsync();

        Assert.Contains("[Error] UISample : the packaged content has no sample forms; run the sample with --dev-cdn samples/UISample/Content.", run.Lines);
    }
}
