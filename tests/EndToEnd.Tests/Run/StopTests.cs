/*
 * Runs the built shell through ShellProcess and checks how it ends in two cases: a signal sent
 * during a download, and a windowed start with no display. Each test starts the process, waits for
 * its exit and then judges the captured lines, the exit code and what was left on disk. Both use a
 * temporary data folder, which Dispose deletes afterwards.
 */
namespace EndToEnd.Tests.Run;

/// <summary>How the README's run command ends: signals take the window's orderly way out, and no display stops it before any work.</summary>
public sealed class StopTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("stop-run-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    [Theory]
    [InlineData("INT", "Ctrl+C", 130)]
    [InlineData("TERM", "SIGTERM", 0)]
    public async Task ASignalDuringTheDownloadStopsTheShellAndKeepsThePartialBundle(string signal, string named, int exitCode)
    {
        // Bundles trickle in, so the signal arrives while one is half downloaded.
        using var shell = ShellProcess.Start(window: false, ["--headless", "--data-dir", m_Data, "--dev-cdn-fault", "/**/*.bundle:throttle=2000"]);
        // The colon is part of the rejected ending, so a count of 0 is skipped while one such as
        // 10 passes. Signalling at zero bytes could leave no partial file to check.
        await shell.WaitForLineAsync(line => line.StartsWith("DownloadDependenciesAsync Status:", StringComparison.Ordinal) && !line.EndsWith("DownloadedBytes:0", StringComparison.Ordinal));

        shell.Signal(signal);
        var run = await shell.WaitForExitAsync();

        Assert.True(run.ExitCode == exitCode, run.Output);
        var stopping = run.IndexOf($"Shell : {named} received, stopping.");
        var stopped = run.Lines.ToList().FindIndex(line => line.StartsWith("ContentSystem : Stopped ", StringComparison.Ordinal)
            && line.EndsWith(" download(s); their partial files are kept for the next run.", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line and IndexOf has already ensured stopping is at
        // least 0, so this fails on absence as well as on wrong order.
        Assert.True(stopped > stopping, run.Output);
        Assert.DoesNotContain(run.Lines, line => line.Contains("resuming", StringComparison.Ordinal) || line.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(Path.Combine(m_Data, "ContentCache", "bundles"), "*.part"), partial => new FileInfo(partial).Length > 0);
    }

    [Fact]
    public async Task WithoutADisplayTheWindowedRunStopsBeforeBuildingOrServingContent()
    {
        // With window false the helper adds no xvfb-run, and without --headless the shell still
        // wants a window, so it meets the missing display itself.
        using var shell = ShellProcess.Start(
            window: false,
            ["--data-dir", m_Data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        var run = await shell.WaitForExitAsync();

        Assert.Equal(3, run.ExitCode);
        Assert.Equal("[Error] Shell : " + Engine.Desktop.DisplayCheck.NoDisplayMessage, Assert.Single(run.Lines));
        Assert.False(Directory.Exists(Path.Combine(m_Data, "DevelopmentCdn")));
    }
}
