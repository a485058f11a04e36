namespace EndToEnd.Tests.Run;

/// <summary>The development CDN builds its content once and reuses it at the next launch, until a file of it changes.</summary>
public sealed class ContentReuseTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("content-reuse-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public async Task AnUnchangedContentFolderIsReusedAndAChangedFileRebuildsIt()
    {
        var source = Path.Combine(m_Root, "content");
        var shell = Path.GetDirectoryName(ShellProcess.ShellDll)!;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shell, "DemoContent"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(Path.Combine(shell, "DemoContent"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var reused = $"DevelopmentCdn : {source} is unchanged since its last build, which is reused.";
        var catalog = Path.Combine(m_Root, "data", "DevelopmentCdn", "Packaged", "aa", "catalog.json");

        var first = await RunAsync(source);
        Assert.DoesNotContain(reused, first.Lines);
        var built = File.GetLastWriteTimeUtc(catalog);

        // Its catalogs carry the settings' content version, which log lines name them by.
        var settings = Platform.Settings.Setting.FromJson(File.ReadAllText(Path.Combine(shell, "Packaged", "gamesetting.json")));
        Assert.Equal(settings.resVersionLabel, Platform.Content.Catalog.Parse(File.ReadAllBytes(catalog), catalog).ContentVersion);

        var second = await RunAsync(source);
        Assert.Contains(reused, second.Lines);
        Assert.Equal(built, File.GetLastWriteTimeUtc(catalog));

        // One more byte in a file the manifest does not even name is still a changed input.
        File.AppendAllText(Path.Combine(source, "notice.json"), "\n");
        var third = await RunAsync(source);
        Assert.DoesNotContain(reused, third.Lines);
        Assert.NotEqual(built, File.GetLastWriteTimeUtc(catalog));
        Assert.Contains(reused, (await RunAsync(source)).Lines);
    }

    private async Task<ShellRun> RunAsync(string source)
    {
        // One frame is enough, and the data folder must be the same in each run, since the earlier
        // build is kept there.
        using var shell = ShellProcess.Start(window: false, ["--headless", "--frames", "1", "--data-dir", Path.Combine(m_Root, "data"), "--dev-cdn", source]);
        var run = await shell.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal));
        return run;
    }
}
