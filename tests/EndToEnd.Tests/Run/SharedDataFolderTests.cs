using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Content;
using Platform.Settings;
using Shell.Tools.Content;
using Shell.Tools.Serve;

namespace EndToEnd.Tests.Run;

/// <summary>
/// Two instances of the game on one data folder at once. The CDN holds every bundle back until the second instance
/// says it waits for the first one's downloads; then both go on to the game scene, each bundle came over the network
/// once, and the cache holds nothing that does not verify.
/// </summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("shared-data-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string Data => Path.Combine(m_Root, "data");

    [Fact]
    public async Task TwoShellsOnOneDataFolderShareTheDownloadsAndNeitherCorruptsTheCache()
    {
        var tree = Directory.CreateDirectory(Path.Combine(m_Root, "cdn")).FullName;
        var packaged = Path.Combine(m_Root, "packaged");
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();

        // The routes are mapped when the server starts, so the content is built first, for the port it will have.
        var port = FreePort();
        var (catalog, remotePath, versionCode) = Build(tree, packaged, $"http://127.0.0.1:{port}");
        var bundles = catalog.Bundles.Where(bundle => bundle.Location == BundleLocation.Remote).Select(bundle => ($"/{remotePath}/{bundle.Name}", bundle)).ToList();
        var options = new DevCdnServerOptions { RootFolder = tree, RequestLog = requests.Enqueue, Port = port };
        options.Routes.Add(endpoints =>
        {
            foreach (var (path, _) in bundles)
            {
                endpoints.MapGet(path, async () =>
                {
                    await gate.Task;
                    return Results.File(Path.Combine(tree, path.TrimStart('/')), "application/octet-stream", enableRangeProcessing: true);
                });
            }
        });
        await using var cdn = new DevCdnServer(options);
        await cdn.StartAsync();

        string[] arguments = ["--headless", "--data-dir", Data, "--packaged-dir", packaged, "--dev-cdn", "none"];
        using var first = ShellProcess.Start(window: false, arguments);
        await first.WaitForLineAsync(line => line == "DownloadDependenciesAsync Begin");
        using var second = ShellProcess.Start(window: false, arguments);
        await second.WaitForLineAsync(line => line.Contains("is being downloaded by another process or download; waiting for it.", StringComparison.Ordinal));
        gate.SetResult();

        foreach (var shell in new[] { first, second })
        {
            await shell.WaitForLineAsync(line => line == "StartGameMain Succeeded");
            shell.Signal("TERM");
        }

        foreach (var shell in new[] { first, second })
        {
            var run = await shell.WaitForExitAsync();
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal));
        }

        // Whoever held a bundle's partial file downloaded it; the other found it in place. (The game downloads its
        // later levels by itself, so not every bundle need have been asked for yet.)
        var cache = Path.Combine(Data, "ContentCache");
        var downloaded = 0;
        foreach (var (path, bundle) in bundles)
        {
            var served = requests.Count(line => line.StartsWith($"GET {path} ", StringComparison.Ordinal) && line.Contains(" -> 200 ", StringComparison.Ordinal)
                && !line.EndsWith(" aborted", StringComparison.Ordinal));
            Assert.True(served <= 1, string.Join("\n", requests));
            var cached = Path.Combine(cache, "bundles", bundle.Name);
            Assert.Equal(served == 1, File.Exists(cached));
            if (File.Exists(cached + ".part"))
            {
                // Only a download the end of the run cut off leaves its partial file, for the next run.
                Assert.Contains(requests, line => line.StartsWith($"GET {path} ", StringComparison.Ordinal) && line.EndsWith(" aborted", StringComparison.Ordinal));
            }
            if (served == 1)
            {
                downloaded++;
                using var file = File.OpenRead(cached);
                Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(file)));
            }
        }

        Assert.True(downloaded >= 2, string.Join("\n", requests));
        Assert.Empty(Directory.EnumerateFiles(cache, "*.tmp", SearchOption.AllDirectories));
        var cachedCatalog = Path.Combine(cache, "catalogs", CatalogFiles.CatalogName(versionCode));
        Assert.True(CatalogFiles.Verify(
            File.ReadAllBytes(cachedCatalog), File.ReadAllText(CatalogFiles.SignaturePath(cachedCatalog)), File.ReadAllText(Path.Combine(packaged, Setting.AssetFolder, CatalogFiles.PublicKeyName))));
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The shell's packaged folder with its settings pointed at <paramref name="cdnUrl"/> and the demo content built for it.</summary>
    private static (Catalog Catalog, string RemotePath, int VersionCode) Build(string tree, string packaged, string cdnUrl)
    {
        var (catalog, setting) = DemoPackagedFolder.Build(Path.GetDirectoryName(ShellProcess.ShellDll)!, packaged, tree, cdnUrl, packagedSetting => packagedSetting.popUpdateAssetsTips = false);
        return (catalog, setting.RemoteName, setting.appVersionCode);
    }
}
