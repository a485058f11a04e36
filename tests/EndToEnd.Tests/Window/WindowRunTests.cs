namespace EndToEnd.Tests.Window;

/// <summary>How a run in the window ends when what it waits for does not come.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("window-run-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private string Scene => Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Sample.json");

    [Fact]
    public async Task AScreenshotLineThatNeverComesEndsTheRunAfterItsWaitWithOneLine()
    {
        var screenshot = Path.Combine(m_Folder, "never.png");

        var run = await ShellRun.StartAsync("--scene", Scene, "--data-dir", Path.Combine(m_Folder, "data"), "--dev-cdn", "none",
            "--screenshot", screenshot, "--screenshot-after", "A line nobody logs", "--screenshot-wait", "1");

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Equal(
            ["[Error] Shell : no log line started with 'A line nobody logs' within 1 s (--screenshot-wait); no screenshot was saved."],
            run.Lines.Where(line => line.StartsWith("[Error]", StringComparison.Ordinal)));
        Assert.False(File.Exists(screenshot));
    }
}
