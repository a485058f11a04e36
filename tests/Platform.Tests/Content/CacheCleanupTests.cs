/*
 * Runs the content cache cleanup on a cache folder filled by downloads from the fixture's server.
 * Rebuild changes one blob and publishes a new build; StartAndDownloadAsync then starts a new
 * ContentSystem on the same cache, so bundles and catalogs of several builds gather there. That
 * order matters, since a build counts as current or previous only after a system has taken its
 * catalog. The tests then compare the reported deletions and byte counts with the files on disk.
 */
using Engine;
using Platform.Content;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// Three builds of the content one after another, each downloaded by a new start: the cleanup keeps what the current
/// and the previous catalog list and what is open, and takes the rest and the partial files nobody wrote to for a day.
/// </summary>
public sealed class CacheCleanupTests : ContentTest
{
    /// <summary>
    /// The cleanup's idea of now, handed over through Settings. File ages are set relative to it,
    /// so the one-day limit can be tested without waiting.
    /// </summary>
    private readonly ManualClock m_Clock = new();

    private string Bundles => Path.Combine(Fixture.CacheFolder, "bundles");

    /// <summary>
    /// Copies the fixture's settings on each read and replaces only the clock, so every start in a
    /// test shares the same m_Clock.
    /// </summary>
    private ContentSettings Settings => Fixture.Settings with { Clock = m_Clock };

    /// <summary>A new start that takes the catalog now served and downloads every label of it.</summary>
    private async Task<ContentSystem> StartAndDownloadAsync()
    {
        // The catalog must have come from the server; after a fallback to the packaged one, the
        // downloads below would say nothing about the build just published.
        var content = await InitializedAsync(Settings);
        Assert.Equal(CatalogOrigin.Remote, content.LoadedCatalogs[0].Origin);
        foreach (var label in new[] { "hotfix", "blobs" })
        {
            Assert.Equal(ContentStatus.Succeeded, Wait(content.DownloadDependenciesAsync(label)).Status);
        }

        return content;
    }

    /// <summary>
    /// Overwrites one blob with 300,000 bytes made from the seed, builds, and returns the name of
    /// the bundle that now holds it. Use a new seed for each change, as the tests need a new bundle
    /// name. Any path other than "Blobs/a.bin" is taken to mean blob-b.
    /// </summary>
    private string Rebuild(string file, int seed)
    {
        Fixture.Write(file, ContentFixture.Blob(300_000, seed));
        Fixture.Build();
        return Fixture.BundleOf(file == "Blobs/a.bin" ? "blob-a" : "blob-b").Name;
    }

    /// <summary>
    /// Includes subfolders, so catalogs and partial files count as well as bundles.
    /// </summary>
    private static long SizeOf(string folder) => new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(file => file.Length);

    [Fact]
    public async Task BundlesNeitherTheCurrentNorThePreviousCatalogListsAreDeleted()
    {
        await StartAndDownloadAsync();
        var firstBlobA = Fixture.BundleOf("blob-a").Name;
        var firstBlobB = Fixture.BundleOf("blob-b").Name;

        // The second build changes blob-a, the third blob-b: only the first blob-a is used by neither of the last two.
        var secondBlobA = Rebuild("Blobs/a.bin", 30);
        await StartAndDownloadAsync();
        var thirdBlobB = Rebuild("Blobs/b.bin", 40);
        var third = await StartAndDownloadAsync();

        // Measured right before the cleanup, because BytesBefore must equal it to the byte.
        var before = SizeOf(Fixture.CacheFolder);
        var cleanup = Wait(third.CleanCacheAsync());

        Assert.True(cleanup.Status == ContentStatus.Succeeded, cleanup.Failure?.ToString());
        Assert.Equal([firstBlobA], cleanup.Result!.DeletedBundles);
        Assert.Equal((before, SizeOf(Fixture.CacheFolder)), (cleanup.Result.BytesBefore, cleanup.Result.BytesAfter));
        Assert.Equal(
            $"ContentSystem : Cache cleaned: {before} bytes before, {cleanup.Result.BytesAfter} bytes after; deleted 1 unused bundle(s) and 0 leftover file(s).",
            LogSink.Infos[^1]);
        // The current catalog lists the third blob-b, but the first blob-b stays because the
        // previous catalog still lists it. Both sides are sorted because the order of a directory
        // listing is not guaranteed.
        Assert.Equal(
            new[] { secondBlobA, firstBlobB, thirdBlobB, Fixture.BundleOf("game").Name, Fixture.BundleOf("GameScene").Name }.Order(StringComparer.Ordinal),
            Directory.GetFiles(Bundles, "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // What is still listed downloads nothing again.
        Assert.Equal(0, Wait(third.GetDownloadSizeAsync("blobs")).Result);
    }

    [Fact]
    public async Task AnOpenBundleIsKeptThoughNoCatalogInUseListsItAnyMore()
    {
        var content = await StartAndDownloadAsync();
        var firstBlobA = Fixture.BundleOf("blob-a").Name;
        // Loading the asset opens the first blob-a bundle, and the handle holds it open until
        // Release.
        var asset = Wait(content.LoadAssetAsync<TextContent>("blob-a"));
        Rebuild("Blobs/a.bin", 30);
        // Gives the second build a start of its own, so that it, and not the first build, comes
        // just before the newest. Otherwise a catalog still in use could be what keeps the first
        // blob-a.
        await StartAndDownloadAsync();
        Rebuild("Blobs/a.bin", 31);

        // The launcher's catalog stage: the start-up catalog goes, the newest comes.
        content.ClearLoadedCatalogs();
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadContentCatalogAsync(Fixture.RemoteCatalogUrl)).Status);
        Assert.Equal(ContentStatus.Succeeded, Wait(content.DownloadDependenciesAsync("blobs")).Status);

        Assert.Empty(Wait(content.CleanCacheAsync()).Result!.DeletedBundles);
        Assert.True(File.Exists(Path.Combine(Bundles, firstBlobA)));

        // Nothing else changes between the two cleanups, so the open handle alone had kept the
        // bundle.
        asset.Release();
        Assert.Equal([firstBlobA], Wait(content.CleanCacheAsync()).Result!.DeletedBundles);
    }

    [Fact]
    public async Task PartialFilesUnwrittenForADayAreDeletedAndNewerOnesKept()
    {
        var content = await StartAndDownloadAsync();
        var now = m_Clock.GetUtcNow().UtcDateTime;
        // 25 and 23 hours lie an hour to either side of the one-day limit; the temporary catalog
        // file is well past it.
        var files = new Dictionary<string, TimeSpan>
        {
            ["gone_0123456789abcdef.bundle.part"] = TimeSpan.FromHours(25),
            ["fresh_0123456789abcdef.bundle.part"] = TimeSpan.FromHours(23),
            ["catalog_12.json.4242.0f0f.tmp"] = TimeSpan.FromDays(3),
        };
        foreach (var (name, age) in files)
        {
            // The temporary catalog goes to the catalogs folder and the partial bundles to the
            // bundles folder, so the cleanup has to search both.
            var path = Path.Combine(name.StartsWith("catalog", StringComparison.Ordinal) ? Path.Combine(Fixture.CacheFolder, "catalogs") : Bundles, name);
            File.WriteAllBytes(path, new byte[1000]);
            File.SetLastWriteTimeUtc(path, now - age);
        }

        var cleanup = Wait(content.CleanCacheAsync()).Result!;

        Assert.Equal(2, cleanup.DeletedLeftovers);
        Assert.Empty(cleanup.DeletedBundles);
        // Two files of 1000 bytes each are deleted, hence 2000 bytes less.
        Assert.Equal(cleanup.BytesBefore - 2000, cleanup.BytesAfter);
        Assert.Equal(["fresh_0123456789abcdef.bundle.part"], Directory.GetFiles(Bundles, "*.part").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Fixture.CacheFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task WithNoRemoteCatalogKnownNoBundleIsDeleted()
    {
        var content = await StartAndDownloadAsync();
        var bundles = Directory.GetFiles(Bundles, "*.bundle").Length;
        // With the stored catalogs gone and the server stopped, the next start has only the
        // packaged catalog. Nothing then tells which downloaded bundles a remote catalog lists, so
        // the cleanup must leave them alone.
        Directory.Delete(Path.Combine(Fixture.CacheFolder, "catalogs"), recursive: true);
        await Fixture.Server.StopAsync();
        var offline = await InitializedAsync(Settings);
        Assert.Equal(CatalogOrigin.Packaged, offline.LoadedCatalogs[0].Origin);

        Assert.Empty(Wait(offline.CleanCacheAsync()).Result!.DeletedBundles);
        Assert.Equal(bundles, Directory.GetFiles(Bundles, "*.bundle").Length);
        // Keeps the first system reachable up to here, so the garbage collector cannot reclaim it
        // while the offline one is being tested.
        GC.KeepAlive(content);
    }

    [Fact]
    public async Task ABrokenPackagedCatalogBehindTheRemoteOneFailsTheCleanupNotItsCaller()
    {
        var content = await StartAndDownloadAsync();
        var packaged = Path.Combine(Fixture.PackagedFolder, CatalogFiles.PackagedCatalogName);
        // Broken only after the start has succeeded, so the cleanup is what runs into it. The
        // error must arrive as a failed status with the file's path in the message, not as an
        // exception thrown at the caller.
        File.WriteAllText(packaged, "{ not a catalog");
        var before = SizeOf(Fixture.CacheFolder);

        var cleanup = Wait(content.CleanCacheAsync());

        Assert.Equal(ContentStatus.Failed, cleanup.Status);
        Assert.StartsWith($"Catalog {packaged} is not valid: ", cleanup.Failure!.Message);
        Assert.Equal(before, SizeOf(Fixture.CacheFolder));
    }
}
