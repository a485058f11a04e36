using TestSupport;

namespace EndToEnd.Tests.Window;

/// <summary>
/// Runs in the window, some driven through an X server of the test's own (xdotool): the window library's F12 key and
/// its report lines, a window destroyed by another program, a run waiting for a line that does not come.
/// </summary>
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

    [Fact]
    public async Task F12SavesIntoTheDataFolderWithALineAndAWindowDestroyedFromOutsideStopsTheOrderlyWay()
    {
        using var screen = XServer.Start();
        var data = Path.Combine(m_Folder, "data");
        var title = "Shell " + Guid.NewGuid().ToString("N");
        var before = Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png");
        using var shell = ShellProcess.Start(window: true, ["--scene", Scene, "--data-dir", data, "--dev-cdn", "none", "--title", title],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        var window = screen.XDoTool("search", "--sync", "--name", "^" + title + "$").Split('\n')[0];
        // The window has its name before it is shown, and only a shown window takes the focus: wait for its first frame.
        await shell.WaitForLineAsync(line => line.StartsWith("Shell : first frame shown", StringComparison.Ordinal));

        screen.XDoTool("windowfocus", "--sync", window);
        screen.XDoTool("keydown", "F12");
        var saved = await shell.WaitForLineAsync(line => line.StartsWith("Screenshot of the window saved to ", StringComparison.Ordinal));
        screen.XDoTool("keyup", "F12");
        screen.XDoTool("windowclose", window);
        var run = await shell.WaitForExitAsync();

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var picture = Path.Combine(data, "Screenshots", "screenshot000.png");
        Assert.Equal($"Screenshot of the window saved to {picture} (F12)", saved);
        Assert.True(File.Exists(picture));
        Assert.Equal(before, Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png"));
        Assert.Contains("Window system : the window was destroyed from outside; closing.", run.Lines);
        Assert.DoesNotContain(run.Lines, line => line.Contains("X Error", StringComparison.Ordinal));

        // The library's own lines come through the log, with its levels: none is printed raw.
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("INFO:", StringComparison.Ordinal) || line.StartsWith("WARNING:", StringComparison.Ordinal));
        Assert.All(run.Lines.Where(line => line.Contains("Window library : ", StringComparison.Ordinal)), line => Assert.StartsWith("[Warning] Window library : ", line));
    }
}
