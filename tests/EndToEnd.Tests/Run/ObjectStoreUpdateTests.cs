/*
 * Publishes the demo to an object store, launches the shell through a caching proxy, then releases
 * a version with one edited level and launches again. Both launches share one data folder and one
 * packaged folder, so the second starts from what the first cached. The proof comes from three
 * sides: the size the shell reports, the proxy's access log for the second launch, and the hash of
 * the bundle that ends up in the cache.
 */
using System.Security.Cryptography;
using Amazon.Runtime;
using Platform.Content;
using Platform.Settings;
using Shell.Tools.Content;
using Shell.Tools.Publish;
using TestSupport;

namespace EndToEnd.Tests.Run;

/// <summary>
/// The demo published to object storage (s3rver) behind a caching proxy (nginx), as a game team deploys it: the shell
/// reaches the game scene through the cache; after a release in which one asset changed, its next launch downloads
/// that bundle's patch and nothing else of the content, and reaches the game scene on the new version.
/// </summary>
public sealed class ObjectStoreUpdateTests : IAsyncLifetime
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("object-store-").FullName;
    /// <summary>
    /// Both servers are set in InitializeAsync, which xunit awaits before the test runs.
    /// </summary>
    private S3Server m_Store = null!;
    private NginxServer m_Cache = null!;

    public Task InitializeAsync()
    {
        m_Store = S3Server.Start(Path.Combine(m_Root, "s3"), "cdn");
        // The proxy forwards to the store's endpoint, so the store has to be started first;
        // disposal goes the opposite way, with the folder last.
        m_Cache = NginxServer.CachingProxy($"{m_Store.Endpoint}/cdn/live", Path.Combine(m_Root, "nginx"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await m_Cache.DisposeAsync();
        await m_Store.DisposeAsync();
        Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public async Task TheNextLaunchAfterAReleaseWithOneChangedAssetDownloadsOnlyItsPatch()
    {
        var packaged = Path.Combine(m_Root, "packaged");
        // One pair signs both releases, since the shell keeps using the first packaged folder and
        // the public key in it.
        var keys = CatalogFiles.GenerateKeyPair();
        var first = Path.Combine(m_Root, "cdn-a");
        var (catalog, setting) = DemoPackagedFolder.Build(
            Path.GetDirectoryName(ShellProcess.ShellDll)!, packaged, first, m_Cache.BaseUrl, packagedSetting => packagedSetting.popUpdateAssetsTips = false, keys);
        using var client = ContentPublisher.Connect(m_Store.Endpoint, null, new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey));
        var publisher = new ContentPublisher(client, StorageTarget.Parse("s3://cdn/live"));
        await publisher.PublishAsync(first, dryRun: false, null, CancellationToken.None);

        // Besides checking the first download, this launch fills the data folder that the patch is
        // later applied to.
        Assert.Contains("GetDownloadSizeAsync Succeeded: Size=", await LaunchAsync());

        // Version B: the first level asks for one star more; everything else is as it was.
        var content = CopyOf(Path.Combine(Path.GetDirectoryName(ShellProcess.ShellDll)!, "DemoContent"), Path.Combine(m_Root, "content-b"));
        var level = Path.Combine(content, "Levels", "Level1.json");
        // Edits a copy, as the source folder belongs to the shell's build and other tests read it.
        // Replace returns the text unchanged, without an error, if the goal is not written exactly
        // so.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"m_StarGoal\": 8,", "\"m_StarGoal\": 9,", StringComparison.Ordinal));
        var second = Path.Combine(m_Root, "cdn-b");
        // Takes over the first release's remote path, version code and settings text, so the level
        // is the only changed input. PreviousCdnFolder names the tree to make patches from, and
        // the packaged output goes to a folder no launch uses.
        var built = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = second,
            PackagedFolder = Path.Combine(m_Root, "packaged-b"),
            RemotePath = setting.RemoteName,
            AppVersionCode = setting.appVersionCode,
            SigningKeyPem = keys.PrivateKeyPem,
            PublicKeyPem = keys.PublicKeyPem,
            RemoteFiles = new Dictionary<string, string> { [Setting.GetSettingChannelFileNameWithExt(null)] = File.ReadAllText(Path.Combine(first, setting.RemoteName, Setting.FileNameWithExt)) },
            PreviousCdnFolder = first,
        });
        var changed = built.Catalog.Bundles.Single(bundle => bundle.Patches != null);
        Assert.StartsWith("level1_", changed.Name, StringComparison.Ordinal);
        var patch = Assert.Single(changed.Patches!);
        // The lookup does the checking: Single throws unless exactly one bundle of the first
        // catalog has the name the patch starts from.
        Assert.Equal(catalog.Bundles.Single(bundle => bundle.Name == patch.From).Name, patch.From);
        var release = await publisher.PublishAsync(second, dryRun: false, null, CancellationToken.None);
        Assert.Equal(5, release.Uploaded.Count);

        // Marks where the second launch begins in the log: with 40 lines so far, Skip(40) leaves
        // only the requests made after it.
        var before = m_Cache.AccessLog().Count;
        var output = await LaunchAsync();

        Assert.Contains($"GetDownloadSizeAsync Succeeded: Size={patch.Size}", output);
        // The space after each extension ties the match to the end of the request path; requests
        // for catalogs and settings are left out.
        var served = m_Cache.AccessLog().Skip(before).Where(line => line.Contains(".bundle ", StringComparison.Ordinal) || line.Contains(".patch ", StringComparison.Ordinal)).ToList();
        // Cuts each log line from just after the quote before GET up to its last space, dropping
        // the final field. The request's closing quote stays, which is why the expected text has a
        // lone one. Exactly one entry may remain, a 200 with the patch's full size.
        Assert.Equal([$"GET /{setting.RemoteName}/{patch.Name} HTTP/1.1\" 200 {patch.Size}"], served.Select(line => line[(line.IndexOf("\"GET", StringComparison.Ordinal) + 1)..line.LastIndexOf(' ')]));
        var cached = Path.Combine(m_Root, "data", "ContentCache", "bundles", changed.Name);
        // The bundle itself was not requested, so a file with the new hash shows that the patch
        // was applied correctly.
        Assert.Equal(changed.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
    }

    /// <summary>Runs the shell to the game scene and stops it; its output.</summary>
    private async Task<string> LaunchAsync()
    {
        using var shell = ShellProcess.Start(window: false, ["--headless", "--data-dir", Path.Combine(m_Root, "data"), "--packaged-dir", Path.Combine(m_Root, "packaged"), "--dev-cdn", "none"]);
        // Waits for the game scene before sending TERM, so a launch that stops earlier cannot pass
        // as a clean exit.
        await shell.WaitForLineAsync(line => line == "StartGameMain Succeeded");
        shell.Signal("TERM");
        var run = await shell.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal));
        return run.Output;
    }

    private static string CopyOf(string folder, string copy)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }
}
