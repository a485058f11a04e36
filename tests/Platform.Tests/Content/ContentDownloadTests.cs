/*
 * Checks how bundles get from the server into the cache: progress, resuming, retries, verification
 * and the limit on parallel transfers. Tests set up trouble first, as a fault on the fixture's
 * server or as damaged files on disk, then start a content system and drive its handles to
 * completion with Wait or RunUntilRealtime. A transfer in progress is kept beside the final bundle
 * path with ".part" added, and the bundle appears under its own name once it has verified. A
 * further InitializedAsync on the same cache folder plays the next start of the program.
 */
using Engine;
using Platform.Content;
using Shell.Tools.Serve;
using TestSupport;

namespace Platform.Tests.Content;

public sealed class ContentDownloadTests : ContentTest
{
    private string CachedBundle(string key) => Path.Combine(Fixture.CacheFolder, "bundles", Fixture.BundleOf(key).Name);

    /// <summary>
    /// The label's size is the yardstick: it is reported before the download, is the total while it
    /// runs, and drops to zero afterwards, for this system and for the next start. A label with
    /// nothing to fetch, such as "base", reports zero from the beginning, and downloading a cached
    /// label ends at 0 of 0 bytes.
    /// </summary>
    [Fact]
    public async Task SizeOfALabelDropsToZeroAfterADownloadWhoseProgressEndsAtExactlyTheTotal()
    {
        var content = await InitializedAsync();
        var expected = Fixture.SizeOfLabel("hotfix");

        var before = Wait(content.GetDownloadSizeAsync("hotfix"));
        Assert.Equal(expected, before.Result);
        Assert.Equal(0, Wait(content.GetDownloadSizeAsync("base")).Result);

        var download = content.DownloadDependenciesAsync("hotfix");
        // The total is already known when the handle is returned, before a frame has run, so a
        // progress bar does not start without one.
        Assert.Equal(new DownloadProgress(expected, 0), download.GetDownloadProgress());
        var seen = new List<DownloadProgress>();
        Assert.True(EngineFrames.RunUntilRealtime(() =>
        {
            // The sample is taken before IsDone is tested, so the list also holds the state of the
            // frame in which the download ends.
            seen.Add(download.GetDownloadProgress());
            return download.IsDone;
        }, TimeSpan.FromSeconds(20)));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(new DownloadProgress(expected, expected), download.GetDownloadProgress());
        Assert.Equal(1f, download.GetDownloadProgress().Percent);
        Assert.All(seen, status => Assert.InRange(status.DownloadedBytes, 0, expected));
        // OrderBy is a stable sort, so the sorted list equals the original one exactly when the
        // byte count never goes down.
        Assert.Equal(seen.OrderBy(status => status.DownloadedBytes), seen);
        download.Release();

        Assert.Equal(0, Wait(content.GetDownloadSizeAsync("hotfix")).Result);
        var nextStart = await InitializedAsync();
        Assert.Equal(0, Wait(nextStart.GetDownloadSizeAsync("hotfix")).Result);
        Assert.Equal(new DownloadProgress(0, 0), Wait(nextStart.DownloadDependenciesAsync("hotfix")).GetDownloadProgress());
    }

    [Fact]
    public async Task ATransferCutInTheMiddleResumesFromThePartialFile()
    {
        var bundle = Fixture.BundleOf("blob-a");
        // One cut after 100,000 bytes together with a single allowed attempt makes the first
        // download fail and not resume by itself, so the partial file is left for the next start.
        Fixture.Server.Faults.Add(new Fault { Path = Fixture.BundleUrlPath("blob-a"), TruncateAfter = 100_000, Times = 1 });
        var content = await InitializedAsync(Fixture.Settings with { DownloadAttempts = 1 });

        var cut = Wait(content.DownloadDependenciesAsync("blob-a"));
        Assert.Equal(ContentStatus.Failed, cut.Status);
        Assert.StartsWith($"Bundle {bundle.Name} could not be downloaded from {Fixture.Server.BaseUrl}{Fixture.BundleUrlPath("blob-a")}: ", cut.Failure!.Message);
        Assert.Equal(100_000, new FileInfo(CachedBundle("blob-a") + ".part").Length);
        Assert.False(File.Exists(CachedBundle("blob-a")));

        var nextStart = await InitializedAsync();
        var resumed = Wait(nextStart.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, resumed.Status);
        // Progress counts the bytes already on disk, so it ends at the full bundle size although
        // the second request only transfers the size minus 100,000.
        Assert.Equal(new DownloadProgress(bundle.Size, bundle.Size), resumed.GetDownloadProgress());
        Fixture.Requests.WaitFor(line => line.StartsWith($"GET {Fixture.BundleUrlPath("blob-a")} [bytes=100000-] -> 206 {bundle.Size - 100_000} bytes", StringComparison.Ordinal));
        Assert.False(File.Exists(CachedBundle("blob-a") + ".part"));
        Assert.Equal(TestSupport.ContentFixture.Blob(300_000, 3), Wait(nextStart.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
    }

    [Fact]
    public async Task AServerThatIgnoresTheRangeSendsTheWholeBundleAgainAndItStillVerifies()
    {
        var bundle = Fixture.BundleOf("blob-a");
        var file = Fixture.RemoteBundlePath("blob-a");
        var options = new DevCdnServerOptions { RootFolder = Fixture.CdnFolder };
        // The mapped route answers for this one bundle with range processing off, so a request for
        // a range gets status 200 and the whole file. The catalog still comes from the CDN folder.
        options.Routes.Add(endpoints => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(
            endpoints, Fixture.BundleUrlPath("blob-a"), () => Microsoft.AspNetCore.Http.Results.File(file, "application/octet-stream", enableRangeProcessing: false)));
        await using var plain = new DevCdnServer(options);
        await plain.StartAsync();
        var partial = CachedBundle("blob-a") + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // The leftover is a true prefix of the bundle. Appending the whole answer to it would give
        // 100,000 bytes too many and a wrong hash, so the download has to start the file over.
        File.WriteAllBytes(partial, File.ReadAllBytes(file)[..100_000]);
        // Only the server part of the catalog URL is swapped, and the bundles are then fetched
        // from that server as well.
        var content = await InitializedAsync(Fixture.Settings with { RemoteCatalogUrl = Fixture.RemoteCatalogUrl.Replace(Fixture.Server.BaseUrl, plain.BaseUrl) });

        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(new DownloadProgress(bundle.Size, bundle.Size), download.GetDownloadProgress());
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(CachedBundle("blob-a")));
    }

    [Fact]
    public async Task InterruptedTransfersAreRetriedWithinOneDownload()
    {
        var bundle = Fixture.BundleOf("blob-b");
        // Each of the two bundles fails once in its own way: blob-b is cut after 50,000 bytes and
        // must go on from there, blob-a gets a 503 before any byte and starts at 0. The default
        // number of attempts covers both within the one handle.
        Fixture.Server.Faults.Add(new Fault { Path = Fixture.BundleUrlPath("blob-b"), TruncateAfter = 50_000, Times = 1 });
        Fixture.Server.Faults.Add(new Fault { Path = Fixture.BundleUrlPath("blob-a"), Status = 503, Times = 1 });
        var content = await InitializedAsync();

        var download = Wait(content.DownloadDependenciesAsync("blobs"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        var warnings = LogSink.Warnings;
        // The bundles may be fetched side by side, so the order of the two warnings is open. The
        // checks look for each line anywhere in the list.
        Assert.Equal(2, warnings.Count);
        Assert.Contains($"ContentSystem : Download of {Fixture.BundleOf("blob-a").Name} interrupted at 0 of {Fixture.BundleOf("blob-a").Size} bytes (HTTP 503 Service Unavailable); resuming.", warnings);
        Assert.Contains(warnings, line => line.StartsWith($"ContentSystem : Download of {bundle.Name} interrupted at 50000 of {bundle.Size} bytes (", StringComparison.Ordinal));
        Fixture.Requests.WaitFor(line => line.StartsWith($"GET {Fixture.BundleUrlPath("blob-b")} [bytes=50000-] -> 206", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABundleWithAFlippedByteOnTheServerIsRejectedDeletedAndReported()
    {
        var bundle = Fixture.BundleOf("game");
        var served = File.ReadAllBytes(Fixture.RemoteBundlePath("game"));
        // Flipping one bit keeps the size the same, so the SHA-256 is what gives the damage away.
        served[served.Length / 2] ^= 0x01;
        File.WriteAllBytes(Fixture.RemoteBundlePath("game"), served);
        var actual = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(served));
        var content = await InitializedAsync();

        var download = Wait(content.DownloadDependenciesAsync("code"));
        var load = Wait(content.LoadAllTextContentAsync("code", _ => Assert.Fail("a corrupt bundle reached a caller")));

        var message = $"Bundle {bundle.Name} failed verification: SHA-256 {actual}, the catalog gives {bundle.Sha256}; the download was deleted.";
        Assert.Equal(message, download.Failure!.Message);
        Assert.Equal(message, load.Failure!.Message);
        // Two identical errors, one from the download and one from the load. The load finds
        // nothing in the cache, fetches the bundle again and fails on its own, with the callback
        // never run.
        Assert.Equal(["ContentSystem : " + message, "ContentSystem : " + message], LogSink.Errors);
        // Neither the bundle nor a ".part" file may stay behind, or a later attempt would resume
        // from bad bytes. The download size is therefore the full bundle again.
        Assert.Empty(Directory.GetFiles(Path.Combine(Fixture.CacheFolder, "bundles")));
        Assert.Equal(bundle.Size, Wait(content.GetDownloadSizeAsync("code")).Result);
    }

    /// <summary>
    /// A length of -1 means the bundle's full size, known only once the fixture is built. In
    /// contrast to corrupt bytes fetched fresh, a bad leftover does not fail the download: it costs
    /// a warning and a second fetch inside the same handle.
    /// </summary>
    [Theory]
    [InlineData(100_000)]
    [InlineData(-1)]
    public async Task APartialFileLeftFromBeforeThatDoesNotVerifyIsDroppedAndTheBundleFetchedAgainInTheSameDownload(int leftoverLength)
    {
        // A leftover of garbage: part of the bundle's length, or all of it.
        var bundle = Fixture.BundleOf("blob-a");
        Directory.CreateDirectory(Path.GetDirectoryName(CachedBundle("blob-a"))!);
        File.WriteAllBytes(CachedBundle("blob-a") + ".part", TestSupport.ContentFixture.Blob(leftoverLength < 0 ? (int)bundle.Size : leftoverLength, 99));
        var content = await InitializedAsync();

        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.True(File.Exists(CachedBundle("blob-a")));
        var warning = Assert.Single(LogSink.Warnings);
        // The hash in the middle is skipped because for the shorter leftover it depends on the
        // garbage and on what was fetched after it.
        Assert.StartsWith($"ContentSystem : The partial download of {bundle.Name} left from before does not verify (SHA-256 ", warning);
        Assert.EndsWith("); it was deleted and the bundle is downloaded again.", warning);
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Status);
    }

    [Fact]
    public async Task ACachedBundleIsVerifiedAgainBeforeItsFirstLoadInAProcess()
    {
        var first = await InitializedAsync();
        Assert.Equal(ContentStatus.Succeeded, Wait(first.DownloadDependenciesAsync("code")).Status);
        var cached = File.ReadAllBytes(CachedBundle("game"));
        // The damage happens after the first system has verified the bundle, and the size does not
        // change. Only hashing the file again on the next start can find it.
        cached[10] ^= 0xFF;
        File.WriteAllBytes(CachedBundle("game"), cached);
        var actual = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(cached));

        var nextStart = await InitializedAsync();
        var loaded = new List<TextContent>();
        var load = Wait(nextStart.LoadAllTextContentAsync("code", loaded.Add));

        var name = Fixture.BundleOf("game").Name;
        Assert.Equal(
            [$"ContentSystem : Bundle {name} does not match its catalog (SHA-256 {actual}).", $"ContentSystem : Deleted bundle {name} from the cache."],
            LogSink.Errors);
        Assert.Equal(ContentStatus.Succeeded, load.Status);
        Assert.Equal(TestSupport.ContentFixture.Blob(2_000, 2), loaded[1].Bytes);
        // Two full requests: the first download, and the replacement after the damaged copy was
        // deleted. Status 200 shows that the replacement did not resume from the old file.
        Assert.Equal(2, Fixture.Requests.WaitFor(line => line.StartsWith($"GET /{TestSupport.ContentFixture.RemotePath}/{name} -> 200", StringComparison.Ordinal), 2));
    }

    [Fact]
    public async Task ABundleThatCouldNotBeReadIsCheckedAgainOnTheNextRequest()
    {
        var content = await InitializedAsync();
        var packaged = Path.Combine(Fixture.PackagedFolder, Fixture.BundleOf("hello").Name);
        var moved = packaged + ".moved";
        File.Move(packaged, moved);
        // The dangling link keeps an entry at the path while opening it fails with the
        // file-not-found error expected below.
        File.CreateSymbolicLink(packaged, Path.Combine(Fixture.Root, "nowhere"));

        var unreadable = Wait(content.LoadAssetAsync<TextContent>("hello"));
        // Deletes the link itself. It has to go first, because File.Move throws when the
        // destination exists. The same content system then makes both requests, so a remembered
        // failure would show up in the second.
        File.Delete(packaged);
        File.Move(moved, packaged);
        var readable = Wait(content.LoadAssetAsync<TextContent>("hello"));

        Assert.Equal($"hello: Could not find file '{packaged}'.", unreadable.Failure!.Message);
        Assert.Equal(ContentStatus.Succeeded, readable.Status);
        Assert.Equal("你好, content", readable.Result!.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task DownloadsRunAtMostTheConfiguredNumberAtATime(int slots)
    {
        // The delay holds each bundle request open long enough for transfers to overlap. Without
        // it a transfer could end before the next begins, and the peak would stay below the limit.
        Fixture.Server.Faults.Add(new Fault { Path = "/**/*.bundle", DelayMs = 100 });
        var content = await InitializedAsync(Fixture.Settings with { MaxConcurrentDownloads = slots });
        // ToList starts both downloads here, once. Left as a lazy query, each pass of the polling
        // below would call DownloadDependenciesAsync again.
        var labels = new[] { "hotfix", "blobs" }.Select(content.DownloadDependenciesAsync).ToList();
        // Drops the peak reached while the catalog was fetched, so that only the bundle requests
        // count.
        Fixture.Server.ResetPeakConcurrentRequests();

        Assert.True(EngineFrames.RunUntilRealtime(() => labels.All(download => download.IsDone), TimeSpan.FromSeconds(20)));

        Assert.All(labels, download => Assert.Equal(ContentStatus.Succeeded, download.Status));
        Assert.Equal(4, Fixture.Requests.WaitFor(line => line.Contains(".bundle -> 200", StringComparison.Ordinal), 4));
        // Equality checks both directions: the limit is not exceeded, and with two slots the
        // second is really used.
        Assert.Equal(slots, Fixture.Server.PeakConcurrentRequests);
    }
}
