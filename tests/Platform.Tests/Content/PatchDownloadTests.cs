using Engine;
using Platform.Content;
using Shell.Tools.Serve;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>A changed bundle whose earlier version is cached comes as a patch; every fault with the patch ends in the whole bundle.</summary>
public sealed class PatchDownloadTests : ContentTest
{
    private string Cached(string name) => Path.Combine(Fixture.CacheFolder, "bundles", name);

    private static byte[] Changed(byte[] blob, int seed)
    {
        var bytes = (byte[])blob.Clone();
        TestSupport.ContentFixture.Blob(3_000, seed).CopyTo(bytes, 120_000);
        return bytes;
    }

    /// <summary>Caches blob-a, then publishes a release whose blob-a changed, with a patch from the cached one.</summary>
    private async Task<(BundleInfo Old, BundleInfo New, byte[] NewBytes)> CachedThenChangedAsync()
    {
        var content = await InitializedAsync();
        Assert.Equal(ContentStatus.Succeeded, Wait(content.DownloadDependenciesAsync("blob-a")).Status);
        var old = Fixture.BundleOf("blob-a");
        var bytes = Changed(TestSupport.ContentFixture.Blob(300_000, 3), seed: 50);
        Fixture.Write("Blobs/a.bin", bytes);
        Fixture.Build(patches: true);
        LogSink.Clear();
        return (old, Fixture.BundleOf("blob-a"), bytes);
    }

    private List<string> Gets(string name) => [.. Fixture.Requests.Where(line => IsGet(line, name))];

    private int WaitForGets(string name) => Fixture.Requests.WaitFor(line => IsGet(line, name));

    private static bool IsGet(string line, string name) => line.StartsWith($"GET /{TestSupport.ContentFixture.RemotePath}/{name} ", StringComparison.Ordinal);

    [Fact]
    public async Task AChangedBundleWhoseEarlierVersionIsCachedDownloadsOnlyItsPatch()
    {
        var (old, changed, bytes) = await CachedThenChangedAsync();
        var patch = Assert.Single(changed.Patches!);
        Assert.Equal(old.Name, patch.From);

        var content = await InitializedAsync();
        Assert.Equal(patch.Size, Wait(content.GetDownloadSizeAsync("blob-a")).Result);
        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(new DownloadProgress(patch.Size, patch.Size), download.GetDownloadProgress());
        Assert.Equal(1, WaitForGets(patch.Name));
        Assert.Empty(Gets(changed.Name));
        Assert.Empty(LogSink.Warnings);
        Assert.Equal(bytes, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
        Assert.Empty(Directory.GetFiles(Path.Combine(Fixture.CacheFolder, "bundles"), "*.part"));
        Assert.Equal(0, Wait(content.GetDownloadSizeAsync("blob-a")).Result);
    }

    [Fact]
    public async Task ALabelDownloadWhileTheGameRunsCountsThePatchNotTheBundle()
    {
        var (_, changed, bytes) = await CachedThenChangedAsync();
        var expected = changed.Patches![0].Size + Fixture.BundleOf("blob-b").Size;
        var content = await InitializedAsync();

        var download = content.DownloadLabel("blobs");
        Assert.True(EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(LabelDownloadStatus.Succeeded, download.Status);
        Assert.Equal((expected, expected), (download.TotalBytes, download.DownloadedBytes));
        Assert.Empty(Gets(changed.Name));
        Assert.Equal(bytes, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
    }

    public static TheoryData<string> PatchFaults => ["damaged", "cut in the middle", "missing", "wrong result"];

    [Theory]
    [MemberData(nameof(PatchFaults))]
    public async Task APatchThatFailsGivesWayToTheWholeBundleInTheSameDownload(string fault)
    {
        var (old, changed, bytes) = await CachedThenChangedAsync();
        var patch = changed.Patches![0];
        var patchFile = Path.Combine(Fixture.RemoteFolder, patch.Name);
        var served = File.ReadAllBytes(patchFile);
        switch (fault)
        {
            case "damaged":
                served[served.Length / 2] ^= 0xFF;
                File.WriteAllBytes(patchFile, served);
                break;
            case "cut in the middle":
                File.WriteAllBytes(patchFile, served[..(served.Length / 2)]);
                break;
            case "missing":
                File.Delete(patchFile);
                break;
            case "wrong result":
                // A patch the catalog vouches for that makes some other bundle: only the result's hash can tell.
                var other = Path.Combine(Fixture.Root, "other.bundle");
                File.WriteAllBytes(other, Changed(File.ReadAllBytes(Path.Combine(Fixture.RemoteFolder, changed.Name)), seed: 51));
                var size = BundlePatcher.Create(Path.Combine(Fixture.RemoteFolder, old.Name), other, patchFile);
                var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(patchFile)));
                Fixture.Republish(Fixture.Catalog with
                {
                    Bundles = [.. Fixture.Catalog.Bundles.Select(bundle => bundle.Name == changed.Name ? bundle with { Patches = [patch with { Size = size, Sha256 = sha }] } : bundle)],
                });
                break;
        }

        var content = await InitializedAsync();
        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        var progress = download.GetDownloadProgress();
        Assert.Equal(progress.TotalBytes, progress.DownloadedBytes);
        Assert.InRange(progress.TotalBytes, changed.Size, changed.Size + patch.Size * 2);
        Assert.Equal(1, WaitForGets(changed.Name));
        var warning = Assert.Single(LogSink.Warnings, line => line.StartsWith("ContentSystem : Patch ", StringComparison.Ordinal));
        Assert.StartsWith($"ContentSystem : Patch {patch.Name} of {changed.Name} not used (", warning);
        Assert.EndsWith("); downloading the whole bundle.", warning);
        Assert.Equal(bytes, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
        Assert.Empty(Directory.GetFiles(Path.Combine(Fixture.CacheFolder, "bundles"), "*.part"));
    }

    [Fact]
    public async Task AnEarlierBundleDamagedOnDiskIsNotPatchedButReplacedByTheWholeBundle()
    {
        var (old, changed, bytes) = await CachedThenChangedAsync();
        using (var file = File.OpenWrite(Cached(old.Name)))
        {
            file.Position = 1_000;
            file.WriteByte(0x42);
        }

        var content = await InitializedAsync();
        Assert.Equal(changed.Size, Wait(content.GetDownloadSizeAsync("blob-a")).Result);
        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Empty(Gets(changed.Patches![0].Name));
        Assert.Equal(1, WaitForGets(changed.Name));
        Assert.Contains($"ContentSystem : Bundle {old.Name} does not match its catalog", LogSink.Errors[0], StringComparison.Ordinal);
        Assert.Equal(bytes, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
    }

    [Fact]
    public async Task TheCleanupKeepsAnEarlierBundleAPatchStartsFromUntilTheNewBundleIsHere()
    {
        // The client caches blob-a, skips the next release's blob-a and starts again on the one after: the bundle it
        // holds is in neither catalog it keeps, but the newest patch starts from it.
        var (first, _, _) = await CachedThenChangedAsync();
        Assert.Equal(ContentStatus.Succeeded, Wait((await InitializedAsync()).GetDownloadSizeAsync("blob-a")).Status);
        var bytes = Changed(File.ReadAllBytes(Path.Combine(Fixture.ContentFolder, "Blobs/a.bin")), seed: 52);
        Fixture.Write("Blobs/a.bin", bytes);
        Fixture.Build(patches: true);
        var third = Fixture.BundleOf("blob-a");
        Assert.Equal(first.Name, third.Patches![1].From);

        var content = await InitializedAsync();
        Assert.Equal(ContentStatus.Succeeded, Wait(content.CleanCacheAsync()).Status);
        Assert.True(File.Exists(Cached(first.Name)));

        Assert.Equal(third.Patches[1].Size, Wait(content.GetDownloadSizeAsync("blob-a")).Result);
        Assert.Equal(ContentStatus.Succeeded, Wait(content.DownloadDependenciesAsync("blob-a")).Status);
        Assert.Equal(1, WaitForGets(third.Patches[1].Name));
        Assert.Equal(bytes, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
        content.ClearLoadedCatalogs();
        var cleaned = Wait((await InitializedAsync()).CleanCacheAsync()).Result!;
        Assert.Contains(first.Name, cleaned.DeletedBundles);
    }
}
