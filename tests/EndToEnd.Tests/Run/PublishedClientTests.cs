using System.Diagnostics;
using Platform.Content;
using Platform.Settings;
using Shell.Tools.Content;
using Shell.Tools.Serve;

namespace EndToEnd.Tests.Run;

/// <summary>
/// The client as a game team ships it: the README's publish command gives a self-contained folder, and its executable,
/// started with no .NET on the machine's paths, goes through every launch stage on content from a real CDN.
/// </summary>
public sealed class PublishedClientTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("published-client-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public async Task ThePublishedClientCarriesNoDevelopmentServerAndLaunchesWithoutDotnet()
    {
        var client = Publish();
        Assert.Empty(Directory.EnumerateFiles(client, "Microsoft.AspNetCore.*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(client, "Shell.Tools.dll")), "The development server's assembly is in the published folder.");

        var tree = Path.Combine(m_Root, "cdn");
        await using var cdn = new DevCdnServer(new DevCdnServerOptions { RootFolder = tree });
        Directory.CreateDirectory(tree);
        await cdn.StartAsync();
        var packaged = PackagedFolderFor(client, cdn.BaseUrl, tree);

        var environment = new Dictionary<string, string?>
        {
            ["DOTNET_ROOT"] = null,
            ["DOTNET_HOST_PATH"] = null,
            ["PATH"] = PathWithoutDotnet(),
        };
        using var shell = ShellProcess.StartExecutable(
            Path.Combine(client, "Shell"), ["--headless", "--data-dir", Path.Combine(m_Root, "data"), "--packaged-dir", packaged], environment);
        await shell.WaitForLineAsync(line => line == "StartGameMain Succeeded");
        shell.Signal("TERM");
        var run = await shell.WaitForExitAsync();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.IndexOf("InitializeDllAssembly Succeeded, 1/1") < run.IndexOf("StartGameMain Succeeded"));
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal));
    }

    /// <summary>The README's publish command, with its build kept out of the repository's own output folders.</summary>
    private string Publish()
    {
        var output = Path.Combine(m_Root, "client");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "publish", Path.Combine(ShellRun.RepositoryRoot, "src", "Shell"), "-c", "Release", "-o", output, "--artifacts-path", Path.Combine(m_Root, "build") })
        {
            start.ArgumentList.Add(argument);
        }

        // The test host's own MSBuild settings would steer the nested build.
        foreach (var name in start.Environment.Keys.Where(name => name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }

        using var publish = Process.Start(start)!;
        var error = publish.StandardError.ReadToEndAsync();
        var text = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        Assert.True(publish.ExitCode == 0, text + error.Result);
        return output;
    }

    /// <summary>The published packaged folder with its settings pointed at <paramref name="cdnUrl"/> and the demo content built for it.</summary>
    private string PackagedFolderFor(string client, string cdnUrl, string tree)
    {
        var packaged = Path.Combine(m_Root, "packaged");
        DemoPackagedFolder.Build(client, packaged, tree, cdnUrl);
        return packaged;
    }

    /// <summary>PATH without any folder that holds a dotnet executable, as on a machine without .NET.</summary>
    private static string PathWithoutDotnet() => string.Join(
        Path.PathSeparator,
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(folder => !File.Exists(Path.Combine(folder, "dotnet"))));
}
