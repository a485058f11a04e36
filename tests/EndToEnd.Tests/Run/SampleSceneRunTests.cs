/*
 * Runs Shell.dll headless through RunShell and checks the exit code and the two output streams,
 * which are kept apart so that a test can demand an empty or exact error stream. The scenes come
 * from the build output, from the samples folder of the repository, or from a path that does not
 * exist. Each test has its own data folder, which RunShell adds to the arguments.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Run;

/// <summary>The executable on a scene document, headless, as the README's first command runs it.</summary>
public sealed class SampleSceneRunTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("sample-run-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    private async Task<(int ExitCode, string[] Out, string[] Err)> RunShell(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        foreach (var arg in args.Append("--data-dir").Append(m_Data))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Starts both reads before the wait, because a process that fills an unread pipe would
        // block until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // WaitAsync gives up after 60 seconds but leaves the process running, so the finally
            // block has to kill it.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        return (process.ExitCode, Lines(await stdout), Lines(await stderr));

        // Trims each line, which lets the tests match the indented lines of the help text from
        // their first character.
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    [Fact]
    public async Task SampleScenePrintsEachFrameAndExits()
    {
        var scene = Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Sample.json");

        var (exitCode, output, errors) = await RunShell("--headless", "--frames", "3", "--scene", scene);

        Assert.Equal(0, exitCode);
        Assert.Empty(errors);
        // Other log lines may stand between the frames, so only the frame lines are compared;
        // their order and number must still match --frames 3.
        Assert.Equal(["Sample frame 1", "Sample frame 2", "Sample frame 3"], output.Where(l => l.StartsWith("Sample frame", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task MissingSceneFileIsAnErrorAndExitCodeOne()
    {
        var scene = Path.Combine(m_Data, "none.json");

        var (exitCode, _, errors) = await RunShell("--headless", "--frames", "3", "--scene", scene);

        Assert.Equal(1, exitCode);
        // The text after "cannot be read: " is left unchecked, but there must be exactly one error
        // line.
        Assert.StartsWith($"[Error] Scene document '{scene}': cannot be read: ", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public async Task NegativeFrameCountIsRefusedAndHelpShowsOnlyTheDescribedDefault()
    {
        var (exitCode, _, errors) = await RunShell("--headless", "--frames", "-1", "--dev-cdn", "none");
        var (helpExit, help, _) = await RunShell("--help");

        Assert.Equal(1, exitCode);
        Assert.Equal("--frames must be 0 or more.", errors[0]);
        Assert.Equal(0, helpExit);
        // Single demands exactly one line that starts with --frames and returns it for the full
        // comparison, spacing included, so a change of column width in the help text fails here
        // too.
        Assert.Equal("--frames <frames>                      Stop after this many frames (default: run until the application quits).",
            Assert.Single(help, line => line.StartsWith("--frames", StringComparison.Ordinal)));
        Assert.Contains(help, line => line.EndsWith("(default: $SHELL_CRASH_ENDPOINT; unset turns reports off).", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ComponentsOfAssembliesNotLoadedYetResolve()
    {
        // Nothing in the shell has touched the framework when the game scene names its modules.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the build output to the folder that holds Shell.slnx, so the tests must run
        // from somewhere below the repository's root.
        while (!File.Exists(Path.Combine(root.FullName, "Shell.slnx")))
        {
            root = root.Parent!;
        }

        var scene = Path.Combine(root.FullName, "samples", "DemoGame", "Content", "Scenes", "Game.json");

        var (exitCode, _, errors) = await RunShell("--headless", "--frames", "2", "--scene", scene);

        Assert.Equal(0, exitCode);
        // Looks only for messages about the scene document, where a component that does not
        // resolve would be reported; other error lines do not fail the test.
        Assert.DoesNotContain(errors, line => line.Contains("Scene document", StringComparison.Ordinal));
    }
}
