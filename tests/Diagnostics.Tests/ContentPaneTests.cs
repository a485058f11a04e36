using Diagnostics.Panes;
using Engine;
using Platform.Content;
using Shell.Tools.Serve;
using TestSupport;

namespace Diagnostics.Tests;

public sealed class ContentPaneTests : OverlayTest, IAsyncLifetime
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(20);

    private ContentFixture m_Fixture = null!;

    public async Task InitializeAsync() => m_Fixture = await ContentFixture.CreateAsync();

    public async Task DisposeAsync()
    {
        ContentSystem.Current = null!;
        await m_Fixture.DisposeAsync();
    }

    [Fact]
    public void TheCatalogInUseOpenBundlesDownloadsAndTheCacheSizeAreShown()
    {
        var content = ContentSystem.Current = new ContentSystem(m_Fixture.Settings);
        Wait(content.InitializeAsync());
        Wait(content.LoadAssetAsync<TextContent>("hello"));
        Wait(content.LoadAssetAsync<TextContent>("pixels"));
        m_Fixture.Server.Faults.Add(new Fault { Path = "/**/blob-*", BytesPerSecond = 100_000 });
        var download = content.DownloadDependenciesAsync("blobs");
        var downloads = new List<DownloadInfo>();
        Assert.True(EngineFrames.RunUntilRealtime(() =>
        {
            content.GetDownloads(downloads);
            return downloads.Count == 2 && downloads.All(d => d.ReceivedBytes > 0);
        }, s_Timeout));
        ShowPane<ContentPane>();
        var pane = Overlay.Pane<ContentPane>();
        Assert.True(EngineFrames.RunUntilRealtime(() => pane.CacheMeasure!.IsCompleted, s_Timeout));
        Overlay.Refresh();

        var lines = BodyLines;
        var hash = content.LoadedCatalogs[0].Hash;
        Assert.Equal($"Catalog in use: remote catalog_12.json  sha256 {hash[..12]}  {m_Fixture.Catalog.Bundles.Count} bundles, {m_Fixture.Catalog.Entries.Count} entries", lines[0]);
        Assert.Equal($"    downloaded, hash and signature verified; from {m_Fixture.RemoteCatalogUrl}", lines[1]);
        Assert.StartsWith("Then: packaged catalog.json", lines[2]);
        var bundle = m_Fixture.BundleOf("hello");
        Assert.Contains($"    {bundle.Name}: 2 refs, {new ByteSize(bundle.Size)}, packaged", lines);
        Assert.Contains("Downloads in flight: 2", lines);
        Assert.True(lines.Any(line => line.StartsWith("    blob-a_", StringComparison.Ordinal) && line.Contains(" of 293 KiB (", StringComparison.Ordinal)), string.Join("\n", lines));

        // Once the downloads are in, the next measurement (at most every two seconds) counts their bytes.
        m_Fixture.Server.Faults.Clear();
        Wait(download);
        for (var i = 0; i < 8; i++)
        {
            Frame();
        }

        Assert.True(EngineFrames.RunUntilRealtime(() => pane.CacheMeasure!.IsCompleted, s_Timeout));
        Overlay.Refresh();
        var cached = new DirectoryInfo(m_Fixture.CacheFolder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(file => file.Length);
        Assert.Equal($"Cache {m_Fixture.CacheFolder}: {new ByteSize(cached)}", BodyLines[^1]);
    }

    [Fact]
    public void AFallBackToThePackagedCatalogSaysWhy()
    {
        var content = ContentSystem.Current = new ContentSystem(m_Fixture.Settings with { RemoteCatalogUrl = null });
        Wait(content.InitializeAsync());
        ShowPane<ContentPane>();

        var lines = BodyLines;
        Assert.StartsWith("Catalog in use: packaged catalog.json  sha256 ", lines[0]);
        Assert.Equal($"    packaged with the application; from {Path.Combine(m_Fixture.PackagedFolder, "catalog.json")}", lines[1]);
        Assert.Equal("Remote catalog not used at start: no remote catalog is configured", lines[2]);
        Assert.Equal("Open bundles: 0", lines[3]);
        Assert.Equal("Downloads: none in flight", lines[4]);
    }

    private static T Wait<T>(T operation)
        where T : ContentOperation
    {
        Assert.True(EngineFrames.RunUntilRealtime(() => operation.IsDone, s_Timeout), $"{operation} did not complete");
        return operation;
    }
}
