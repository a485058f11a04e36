using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Platform.Content;
using Shell.Tools.Keys;
using Shell.Tools.Release;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Release;

/// <summary>
/// Two releases of the demo as a game team makes them and a player gets them: the first installed from its package
/// into a home of its own, the second's CDN tree on nginx with the documented server block. The installed client
/// offers the update, refuses a damaged package and one signed by another key, downloads the delta package, survives
/// being killed as it installs it, installs it at its next start and comes back as the new version in the game scene; a new version killed
/// before its first frame twice in a row gives way to the previous one at the next start.
/// Publishing is the slow part: the client is published once and the second release reuses it, and the win-x64
/// client (which the release command publishes and packs with --windows) is left out.
/// </summary>
[Collection("Release")]
public sealed class ReleaseUpdateTests(ITestOutputHelper output) : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("release-").FullName;

    // A display of the test's own, so that its clicks reach only the client's window.
    private readonly XServer m_Screen = XServer.Start();

    // The package manager keeps packages per identifier in a folder of the machine: this test's own, so runs side by side never meet.
    private readonly string m_PackId = "StarCatcherTest" + Guid.NewGuid().ToString("N")[..8];

    private string Home => Path.Combine(m_Root, "home");

    private string AppImage => Path.Combine(Home, "Applications", "StarCatcher.AppImage");

    private string PackagesFolder => Path.Combine("/var/tmp/velopack", m_PackId, "packages");

    public void Dispose()
    {
        m_Screen.Dispose();
        Directory.Delete(m_Root, recursive: true);
        if (Directory.Exists(Path.GetDirectoryName(PackagesFolder)))
        {
            Directory.Delete(Path.GetDirectoryName(PackagesFolder)!, recursive: true);
        }
    }

    [Fact]
    public async Task TheInstalledReleaseUpdatesByItsDeltaPackageAndANewVersionThatCannotStartGivesWayToTheOldOne()
    {
        var port = NginxServer.FreePort();
        var watch = Stopwatch.StartNew();
        var older = Release("1.0.0", port, previous: null, logType: null);
        var publishSeconds = watch.Elapsed.TotalSeconds;
        watch.Restart();
        var second = Release("1.1.0", port, older, logType: 3);
        output.WriteLine($"release 1.0.0 (published) {publishSeconds:0.0} s, release 1.1.0 (packed on the same client) {watch.Elapsed.TotalSeconds:0.0} s");

        // What players get: no overlay unless the release asks for it, no debug symbols, no development scenes.
        var client = older.Clients[0];
        var packaged = JsonNode.Parse(File.ReadAllText(Path.Combine(client.ClientFolder, "Packaged", "gamesetting.json")))!;
        Assert.False(packaged["diagnostics"]!.GetValue<bool>());
        Assert.Empty(Directory.GetFiles(client.ClientFolder, "*.pdb", SearchOption.AllDirectories));
        Assert.Equal(["Launch.json"], Directory.GetFiles(Path.Combine(client.ClientFolder, "Packaged", "Scenes"), "*.json").Select(Path.GetFileName));
        var full = second.Clients[0].Full;
        var delta = second.Clients[0].Delta;
        Assert.NotNull(delta);
        output.WriteLine($"full package {full.Size} bytes, delta package {delta.Size} bytes");

        Install(older);
        var damaged = DamagedCopyOf(Path.Combine(second.CdnFolder, "app", "linux", delta.FileName));
        var server = File.ReadAllText(Path.Combine(ShellRun.RepositoryRoot, "docs", "nginx-cdn.conf"));
        var cdnUrl = $"http://127.0.0.1:{port}";
        var screenshot = Path.Combine(m_Root, "game.png");

        // The first download is of a damaged package: it is refused, and the client keeps running its version.
        string[] arguments = ["--screenshot", screenshot, "--screenshot-after", "StartGameMain Succeeded", "--screenshot-frame", "20"];
        var nginx = NginxServer.Start(second.CdnFolder, Path.Combine(m_Root, "nginx-damaged"), port, WithLocation(server, $"location = /app/linux/{delta.FileName} {{ alias {damaged}; }}"));
        var killed = StartInstalled(arguments);
        await killed.WaitForLineAsync(line => line == "UpdateApp End");
        await PressDialogButtonAsync(killed, line => line == "Download App Begin", 1);
        await killed.WaitForLineAsync(line => line.Contains("DownloadApp Verify Error:", StringComparison.Ordinal));
        await nginx.DisposeAsync();

        // Then the package is whole, but its signature is another key's: the client does not install it.
        nginx = NginxServer.Start(second.CdnFolder, Path.Combine(m_Root, "nginx-signed"), port, WithLocation(server, $"location = /app/linux/{delta.FileName}.sig {{ alias {SignedByAnotherKey(Path.Combine(second.CdnFolder, "app", "linux", delta.FileName))}; }}"));
        await PressDialogButtonAsync(killed, line => line == "Download App Begin", 2);
        watch.Restart();
        await killed.WaitForLineAsync(line => line.StartsWith("Shell : installing ", StringComparison.Ordinal));
        var downloadSeconds = watch.Elapsed.TotalSeconds;
        await killed.WaitForLineAsync(line => line.StartsWith("[Error] Shell : the update package ", StringComparison.Ordinal) && line.Contains(".sig does not verify with the client's key", StringComparison.Ordinal));
        await nginx.DisposeAsync();

        // With the right signature the install button installs it, and the client is killed as it does: the next start is a client that works.
        await using var good = NginxServer.Start(second.CdnFolder, Path.Combine(m_Root, "nginx"), port, server);
        await PressDialogButtonAsync(killed, line => line.StartsWith("Shell : installing ", StringComparison.Ordinal), 2);
        killed.Kill();
        var first = await killed.WaitForExitAsync();
        killed.Dispose();
        // The shipped client's console: its packaged settings let warnings through only, until the remote settings (of 1.1.0's release) say more.
        Assert.All(first.Lines.TakeWhile(line => line != "UpdateApp Begin"), line => Assert.True(line.StartsWith("[Warning]", StringComparison.Ordinal) || line.StartsWith("WARNING:", StringComparison.Ordinal), line));
        first.IndexOf($"DownloadApp URL: {cdnUrl}/app/linux/{delta.FileName}?channel=");

        using var shell = StartInstalled(arguments);
        await shell.WaitForLineAsync(line => line == "UpdateApp End");
        await PressDialogButtonAsync(shell, line => line == "Download App Begin", 1);
        await shell.WaitForLineAsync(line => line.StartsWith("Shell : installing ", StringComparison.Ordinal));
        watch.Restart();
        // The client quits to be replaced; the updater starts the new version, whose output comes on the same stream.
        await shell.WaitForLineAsync(line => line == $"InitializeGameSetting URL: {cdnUrl}/starcatcher/official/desktop/Linux/10100/gamesetting.json");
        var applySeconds = watch.Elapsed.TotalSeconds;
        var run = await shell.WaitForExitAsync();
        output.WriteLine($"delta download and check {downloadSeconds:0.000} s; install and restart to the new version's settings stage {applySeconds:0.000} s");

        var lines = run.Lines.ToList();
        var installed = lines.FindIndex(line => line == "Shell : release 1.1.0 is installed as this client closes; it starts by itself.");
        var newVersion = run.IndexOf($"InitializeGameSetting URL: {cdnUrl}/starcatcher/official/desktop/Linux/10100/gamesetting.json");
        var gameScene = run.IndexOf("StartGameMain Succeeded");
        Assert.True(installed >= 0 && installed < newVersion && newVersion < gameScene, run.Output);
        Assert.True(File.Exists(screenshot), run.Output);

        // The new version is killed twice before its first frame (it waits for its host, which never answers); the next start goes back.
        using var host = new TcpListener(IPAddress.Loopback, 0);
        host.Start();
        for (var start = 0; start < 2; start++)
        {
            using var failing = StartInstalled("--host", $"tcp:127.0.0.1:{((IPEndPoint)host.LocalEndpoint).Port}");
            using var connected = await host.AcceptTcpClientAsync();
            failing.Kill();
            await failing.WaitForExitAsync();
        }

        using var third = StartInstalled("--screenshot", Path.Combine(m_Root, "back.png"), "--screenshot-after", "UpdateApp End");
        var back = await third.WaitForExitAsync();
        var gaveWay = back.IndexOf("[Warning] Shell : release 1.1.0 did not show its first frame in 2 starts; going back to 1.0.0.");
        // Only the old version is offered the update to 1.1.0.
        Assert.True(gaveWay < back.IndexOf("UpdateApp Begin"), back.Output);
    }

    private ReleaseResult Release(string version, int port, ReleaseResult? previous, int? logType) => ReleaseBuilder.Build(
        new ReleaseOptions
        {
            Version = version,
            ContentFolder = Path.Combine(Path.GetDirectoryName(ShellProcess.ShellDll)!, "DemoContent"),
            SigningKeyPath = SigningKey(),
            CdnUrl = $"http://127.0.0.1:{port}",
            OutFolder = Path.Combine(m_Root, "release-" + version),
            PreviousCdn = previous?.CdnFolder,
            PublishedClient = previous?.Clients[0].ClientFolder,
            LogType = logType,
            PackId = m_PackId,
            ShellProject = Path.Combine(ShellRun.RepositoryRoot, "src", "Shell", "Shell.csproj"),
        },
        step => output.WriteLine(version + ": " + step),
        CancellationToken.None);

    private string SigningKey()
    {
        var key = Path.Combine(m_Root, "keys", KeysCommand.PrivateKeyName);
        return File.Exists(key) ? key : KeysCommand.Generate(Path.GetDirectoryName(key)!, replace: false).PrivateFile;
    }

    /// <summary>What installing from the package is: the AppImage it holds in the player's applications, the package where the package manager keeps it.</summary>
    private void Install(ReleaseResult release)
    {
        var package = Path.Combine(release.CdnFolder, "app", "linux", release.Clients[0].Full.FileName);
        Directory.CreateDirectory(PackagesFolder);
        File.Copy(package, Path.Combine(PackagesFolder, Path.GetFileName(package)));
        Directory.CreateDirectory(Path.GetDirectoryName(AppImage)!);
        using (var archive = ZipFile.OpenRead(package))
        {
            archive.Entries.Single(entry => entry.FullName.EndsWith(".AppImage", StringComparison.Ordinal)).ExtractToFile(AppImage);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(AppImage, File.GetUnixFileMode(AppImage) | UnixFileMode.UserExecute);
        }
    }

    private ShellProcess StartInstalled(params string[] arguments) => ShellProcess.StartExecutable(
        AppImage,
        ["--data-dir", Path.Combine(Home, "data"), .. arguments],
        new Dictionary<string, string?>
        {
            ["HOME"] = Home,
            ["DISPLAY"] = m_Screen.Display,
            // No FUSE here: the AppImage unpacks itself into the test's own temporary folder instead of mounting.
            ["APPIMAGE_EXTRACT_AND_RUN"] = "1",
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(m_Root, "tmp")).FullName,
        });

    /// <summary>
    /// Presses the update dialog's button (download, or install once downloaded: one at a time, in the same place)
    /// until <paramref name="count"/> lines say it was taken: a press and release the window library sees within one
    /// frame is lost, and the frame cannot be seen from here.
    /// </summary>
    private async Task PressDialogButtonAsync(ShellProcess shell, Func<string, bool> taken, int count)
    {
        var window = m_Screen.XDoTool("search", "--name", "Star Catcher").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        for (var attempt = 0; attempt < 20 && shell.Lines.Count(taken) < count; attempt++)
        {
            m_Screen.XDoTool("mousemove", "--window", window, "640", "494");
            m_Screen.XDoTool("mousedown", "1");
            await Task.Delay(50);
            m_Screen.XDoTool("mouseup", "1");
            var seen = shell.WaitForLineAsync(line => taken(line) && shell.Lines.Count(taken) >= count);
            await Task.WhenAny(seen, Task.Delay(1000));
        }

        Assert.True(shell.Lines.Count(taken) >= count, "The dialog's button did not take the press:\n" + string.Join('\n', shell.Lines));
    }

    /// <summary>A well-formed signature of the package by a key the client does not carry.</summary>
    private string SignedByAnotherKey(string package)
    {
        var (other, _) = CatalogFiles.GenerateKeyPair();
        var signature = Path.Combine(m_Root, "other-" + Path.GetFileName(package) + ".sig");
        File.WriteAllText(signature, CatalogFiles.Sign(File.ReadAllBytes(package), other));
        return signature;
    }

    private string DamagedCopyOf(string package)
    {
        var bytes = File.ReadAllBytes(package);
        bytes[bytes.Length / 2] ^= 0xFF;
        var damaged = Path.Combine(m_Root, "damaged-" + Path.GetFileName(package));
        File.WriteAllBytes(damaged, bytes);
        return damaged;
    }

    private static string WithLocation(string server, string location)
    {
        var end = server.LastIndexOf('}');
        return server[..end] + "    " + location + "\n}\n";
    }
}

/// <summary>
/// The release test publishes and packs clients, which keeps every core busy for a minute: it runs alone, after the
/// tests that run side by side, so their limits are not measured against its load.
/// </summary>
[CollectionDefinition("Release", DisableParallelization = true)]
public sealed class ReleaseCollection;
