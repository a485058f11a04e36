using Platform.Content;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>The CDN tree works unchanged behind a static web server: nginx on a free loopback port with its own prefix.</summary>
public sealed class NginxTests : ContentTest
{
    [Fact]
    public async Task TheSameTreeServedByNginxInitializesDownloadsAndResumes()
    {
        await using var nginx = NginxServer.Start(Fixture.CdnFolder, Path.Combine(Fixture.Root, "nginx"));
        var url = $"{nginx.BaseUrl}/{TestSupport.ContentFixture.RemotePath}/catalog_12.json";
        var blob = Fixture.BundleOf("blob-a");
        var partial = Path.Combine(Fixture.CacheFolder, "bundles", blob.Name + ".part");
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, File.ReadAllBytes(Fixture.RemoteBundlePath("blob-a"))[..100_000]);

        var content = await InitializedAsync(Fixture.Settings with { RemoteCatalogUrl = url });
        Assert.Equal(url, content.LoadedCatalogs[0].Source);
        var total = Fixture.SizeOfLabel("hotfix") + Fixture.SizeOfLabel("blobs");
        Assert.Equal(total, Wait(content.GetDownloadSizeAsync("hotfix")).Result + Wait(content.GetDownloadSizeAsync("blobs")).Result);

        var hotfix = Wait(content.DownloadDependenciesAsync("hotfix"));
        var blobs = Wait(content.DownloadDependenciesAsync("blobs"));

        Assert.Equal(ContentStatus.Succeeded, hotfix.Status);
        Assert.Equal(ContentStatus.Succeeded, blobs.Status);
        Assert.Equal(0, Wait(content.GetDownloadSizeAsync("hotfix")).Result + Wait(content.GetDownloadSizeAsync("blobs")).Result);
        Assert.Contains(nginx.AccessLog(), line => line.Contains($"\"GET /{TestSupport.ContentFixture.RemotePath}/{blob.Name} HTTP/1.1\" 206 {blob.Size - 100_000}", StringComparison.Ordinal));
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadSceneAsync("GameScene")).Status);
        Assert.Empty(LogSink.Errors);
    }
}
