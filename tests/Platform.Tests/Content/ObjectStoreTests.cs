using Amazon.Runtime;
using Platform.Content;
using Shell.Tools.Publish;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// The tree published to object storage (s3rver) with a caching proxy (nginx) in front, as a CDN serves it: the
/// client downloads through the cache, and after a release with one changed bundle fetches only its patch.
/// </summary>
public sealed class ObjectStoreTests : ContentTest
{
    [Fact]
    public async Task AClientBehindTheCacheGetsTheFirstReleaseWholeAndTheNextOneAsAPatch()
    {
        await using var store = S3Server.Start(Path.Combine(Fixture.Root, "s3"), "cdn");
        using var client = ContentPublisher.Connect(store.Endpoint, null, new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey));
        var publisher = new ContentPublisher(client, StorageTarget.Parse("s3://cdn/live"));
        await using var cache = NginxServer.CachingProxy($"{store.Endpoint}/cdn/live", Path.Combine(Fixture.Root, "nginx"));
        var settings = Fixture.Settings with { RemoteCatalogUrl = $"{cache.BaseUrl}/{ContentFixture.RemotePath}/catalog_12.json" };
        await publisher.PublishAsync(Fixture.CdnFolder, dryRun: false, null, CancellationToken.None);

        var first = await InitializedAsync(settings);
        Assert.Equal(ContentStatus.Succeeded, Wait(first.DownloadDependenciesAsync("blobs")).Status);
        // A second player with an empty cache: the bundles come from the proxy's cache, the catalog from the store.
        var second = await InitializedAsync(settings with { CacheFolder = Path.Combine(Fixture.Root, "second") });
        Assert.Equal(ContentStatus.Succeeded, Wait(second.DownloadDependenciesAsync("blobs")).Status);
        var old = Fixture.BundleOf("blob-a");
        Assert.Equal(["MISS", "HIT"], Requests(cache, old.Name).Select(line => line[(line.LastIndexOf(' ') + 1)..]));
        Assert.DoesNotContain(Requests(cache, "catalog_12.hash"), line => line.EndsWith(" HIT", StringComparison.Ordinal));

        var changed = TestSupport.ContentFixture.Blob(300_000, 3);
        TestSupport.ContentFixture.Blob(2_000, 60).CopyTo(changed, 150_000);
        Fixture.Write("Blobs/a.bin", changed);
        Fixture.Build(patches: true);
        var release = await publisher.PublishAsync(Fixture.CdnFolder, dryRun: false, null, CancellationToken.None);
        var bundle = Fixture.BundleOf("blob-a");
        var patch = Assert.Single(bundle.Patches!);
        Assert.Equal(
            new[] { bundle.Name, patch.Name, "catalog_12.json", "catalog_12.sig", "catalog_12.hash" }.Order(StringComparer.Ordinal),
            release.Uploaded.Select(file => Path.GetFileName(file.Key)).Order(StringComparer.Ordinal));

        var next = await InitializedAsync(settings);
        Assert.Equal(patch.Size, Wait(next.GetDownloadSizeAsync("blobs")).Result);
        Assert.Equal(ContentStatus.Succeeded, Wait(next.DownloadDependenciesAsync("blobs")).Status);

        Assert.Single(Requests(cache, patch.Name));
        Assert.Empty(Requests(cache, bundle.Name));
        Assert.Equal(changed, Wait(next.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
        Assert.Empty(LogSink.Warnings);
    }

    private static List<string> Requests(NginxServer cache, string name) =>
        [.. cache.AccessLog().Where(line => line.Contains($"\"GET /{ContentFixture.RemotePath}/{name} HTTP/1.1\" 200 ", StringComparison.Ordinal))];
}
