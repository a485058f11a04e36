/*
 * Checks how a content system moves between two origins when the first fails, serves bad data or
 * is slow. StartFirstAsync runs the first origin with the chosen faults, tree or route, and
 * MirroredSettings lists it ahead of the fixture's server. A test then downloads and reads the
 * outcome from the bytes on disk, the warnings, the two request logs and Origins.Preferred. Time
 * limits run on m_Clock, which moves only when a test advances it, so a test must first wait until
 * the transfer has reached the wanted point.
 */
using System.Collections.Concurrent;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Platform.Content;
using Platform.Http;
using Shell.Tools.Serve;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// Two content origins serving the same tree: the fixture's server is the second, and the first is a server of the
/// test's own that fails in one way or another. What the first cannot serve comes from the second, the download goes
/// on from the bytes on disk, and the next start goes to the second first.
/// </summary>
public sealed class ContentMirrorTests : ContentTest
{
    private readonly ManualClock m_Clock = new();
    private readonly RequestLog m_FirstRequests = new();
    /// <summary>
    /// Set by StartFirstAsync and null until then. It holds one server, so a test should start the
    /// first origin only once: DisposeAsync stops just the last one stored.
    /// </summary>
    private DevCdnServer? m_First;

    /// <summary>
    /// The first origin serves files from the fixture's folders, so it is stopped before the base
    /// class takes the fixture down.
    /// </summary>
    public override async Task DisposeAsync()
    {
        if (m_First != null)
        {
            await m_First.DisposeAsync();
        }

        await base.DisposeAsync();
    }

    /// <summary>
    /// The three limits differ so that a message such as "no bytes received for 5 s" tells which
    /// one ran out. They share m_Clock, so a slow test machine does not trigger them.
    /// </summary>
    private HttpTimeouts Timeouts => new() { Connect = TimeSpan.FromSeconds(3), ResponseHeaders = TimeSpan.FromSeconds(4), Idle = TimeSpan.FromSeconds(5), Clock = m_Clock };

    private string Second => Fixture.Server.BaseUrl;

    private string CachedBundle(string key) => Path.Combine(Fixture.CacheFolder, "bundles", Fixture.BundleOf(key).Name);

    /// <summary>
    /// The first origin over <paramref name="tree"/> (the fixture's CDN tree unless given) with <paramref name="faults"/>
    /// and the extra <paramref name="route"/>.
    /// </summary>
    private async Task<string> StartFirstAsync(IReadOnlyList<Fault> faults, string? tree = null, Action<IEndpointRouteBuilder>? route = null)
    {
        var options = new DevCdnServerOptions { RootFolder = tree ?? Fixture.CdnFolder, Faults = faults, RequestLog = m_FirstRequests.Add };
        if (route != null)
        {
            options.Routes.Add(route);
        }

        m_First = new DevCdnServer(options);
        await m_First.StartAsync();
        return m_First.BaseUrl;
    }

    /// <summary>
    /// The catalog URL points at the first origin, and the order of Origins makes it the one tried
    /// first while no preference is stored. The cache folder stays the fixture's, so systems
    /// started one after another in a test share bundles and the stored preference.
    /// </summary>
    private ContentSettings MirroredSettings(string first) => Fixture.Settings with
    {
        RemoteCatalogUrl = $"{first}/{ContentFixture.RemotePath}/catalog_12.json",
        Origins = [first, Second],
        Timeouts = Timeouts,
        Clock = m_Clock,
    };

    [Fact]
    public async Task APatchTheFirstOriginCannotSendComesFromTheSecondAndIsStillUsed()
    {
        // This system uses the fixture's server alone and puts the old blob-a into the cache. A
        // patch needs that file as its base.
        var cached = await InitializedAsync();
        Assert.Equal(ContentStatus.Succeeded, Wait(cached.DownloadDependenciesAsync("blob-a")).Status);
        var changed = ContentFixture.Blob(300_000, 3);
        // Overwrites 2,000 of the 300,000 bytes, from offset 100,000, so most of the bundle stays
        // the same and a patch is worthwhile. The build with patches then lists one for blob-a.
        ContentFixture.Blob(2_000, 70).CopyTo(changed, 100_000);
        Fixture.Write("Blobs/a.bin", changed);
        Fixture.Build(patches: true);
        var patch = Fixture.BundleOf("blob-a").Patches![0];
        var path = $"/{ContentFixture.RemotePath}/{patch.Name}";
        var first = await StartFirstAsync([new Fault { Path = path, Status = 503 }]);
        // Drops what the setup logged, so that the single warning expected below can only come
        // from the mirrored system.
        LogSink.Clear();

        var content = await InitializedAsync(MirroredSettings(first));
        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        // The total is the patch's size and not the bundle's. This shows that after the first
        // origin failed the patch was still used, from the second, and not replaced by a full
        // download.
        Assert.Equal(new DownloadProgress(patch.Size, patch.Size), download.GetDownloadProgress());
        var warning = Assert.Single(LogSink.Warnings);
        Assert.True(warning.StartsWith($"ContentSystem : Download of {patch.Name} from {first}{path} failed (HTTP 503 Service Unavailable", StringComparison.Ordinal), warning);
        Fixture.Requests.WaitFor(line => line.StartsWith($"GET {path} -> 200 ", StringComparison.Ordinal));
        Assert.Equal(changed, Wait(content.LoadAssetAsync<TextContent>("blob-a")).Result!.Bytes);
    }

    /// <summary>A copy of the CDN tree whose blob-a bundle has one byte flipped: same size, another SHA-256.</summary>
    private string CorruptTree()
    {
        var copy = Path.Combine(Fixture.Root, "corrupt-cdn");
        foreach (var file in Directory.EnumerateFiles(Fixture.CdnFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Fixture.CdnFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var bundle = Path.Combine(copy, Path.GetRelativePath(Fixture.CdnFolder, Fixture.RemoteBundlePath("blob-a")));
        var bytes = File.ReadAllBytes(bundle);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(bundle, bytes);
        return copy;
    }

    /// <summary>
    /// The range shows what may be kept from the first origin. After a cut or a stall the 100,000
    /// bytes on disk are good and the second origin sends only the rest. After a bad checksum the
    /// whole file is thrown away, and after an error status there was nothing to keep, so both
    /// start from the beginning.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // kind, what the failover warning gives as the cause, the range the second origin is asked for
        { "status 503", "HTTP 503 Service Unavailable", "" },
        { "status 404", "HTTP 404 Not Found", "" },
        { "cut", "The response ended prematurely", " [bytes=100000-]" },
        { "stall", "timed out: no bytes received for 5 s", " [bytes=100000-]" },
        { "bad checksum", "Bundle ", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task ABundleTheFirstOriginFailsComesFromTheSecondAndTheNextStartGoesThereFirst(string kind, string cause, string range)
    {
        var bundle = Fixture.BundleOf("blob-a");
        var path = Fixture.BundleUrlPath("blob-a");
        var first = await StartFirstAsync(
            kind switch
            {
                "status 503" => [new Fault { Path = path, Status = 503 }],
                "status 404" => [new Fault { Path = path, Status = 404 }],
                "cut" => [new Fault { Path = path, TruncateAfter = 100_000 }],
                "stall" => [new Fault { Path = path, StallAfter = 100_000 }],
                _ => [],
            },
            kind == "bad checksum" ? CorruptTree() : null);
        var content = await InitializedAsync(MirroredSettings(first));
        Assert.Equal(first, content.Origins.Preferred);

        var download = content.DownloadDependenciesAsync("blob-a");
        if (kind == "stall")
        {
            // Once every byte before the stall is on disk, the one read left is the one whose limit runs out.
            var downloads = new List<DownloadInfo>();
            // The 20 seconds are real time and only guard against a hang. The manual clock stands
            // still until the Advance below.
            Assert.True(EngineFrames.RunUntilRealtime(
                () =>
                {
                    content.GetDownloads(downloads);
                    return downloads is [{ ReceivedBytes: 100_000 }] && m_Clock.IsWaiting(Timeouts.Idle);
                },
                TimeSpan.FromSeconds(20)));
            m_Clock.Advance(Timeouts.Idle);
        }

        Assert.Equal(ContentStatus.Succeeded, Wait(download).Status);
        Assert.Equal(File.ReadAllBytes(Fixture.RemoteBundlePath("blob-a")), File.ReadAllBytes(CachedBundle("blob-a")));
        // One warning for the one move: the failover happens inside the running download, which
        // still succeeds.
        var warning = Assert.Single(LogSink.Warnings);
        Assert.True(warning.StartsWith($"ContentSystem : Download of {bundle.Name} from {first}{path} failed ({cause}", StringComparison.Ordinal), warning);
        Assert.EndsWith($"); trying {Second}{path}.", warning);
        // The prefix "20" matches both 200 for a whole bundle and 206 for the rest of one.
        Fixture.Requests.WaitFor(line => line.StartsWith($"GET {path}{range} -> 20", StringComparison.Ordinal));
        Assert.Contains($"ContentSystem : Content origin {Second} answered; it is tried first from now on.", LogSink.Infos);
        // The preferred origin is written to the cache folder, which is how the next start knows
        // it.
        Assert.Equal(Second, File.ReadAllText(Path.Combine(Fixture.CacheFolder, ContentOrigins.PreferredFileName)));

        // The next start asks the second origin first, for the catalog's files and for every bundle.
        var nextStart = await InitializedAsync(MirroredSettings(first));
        Assert.Equal(Second, nextStart.Origins.Preferred);
        // The catalog itself comes from the cache this time, while its source names the second
        // origin, the one now asked first.
        Assert.Equal(CatalogOrigin.Cached, nextStart.LoadedCatalogs[0].Origin);
        Assert.StartsWith(Second, nextStart.LoadedCatalogs[0].Source);
        Assert.Equal(ContentStatus.Succeeded, Wait(nextStart.DownloadDependenciesAsync("blob-b")).Status);
        // The one request for the hash file is from the first start, so the second start did not
        // ask this origin.
        Assert.Equal(1, m_FirstRequests.WaitFor(line => line.StartsWith($"GET /{ContentFixture.RemotePath}/catalog_12.hash ", StringComparison.Ordinal)));
        Assert.DoesNotContain(m_FirstRequests, line => line.Contains(Fixture.BundleOf("blob-b").Name, StringComparison.Ordinal));
    }

    /// <summary>
    /// The window is 3 seconds, so 10,000 bytes are about 3,333 a second and 150,000 are about
    /// 50,000. The second figure is above the floor, but below a quarter of a known 1,000,000 a
    /// second at the other origin, which is 250,000. With a rate of 0 nothing is recorded for the
    /// second origin and only the floor counts. With a single origin even the slow rate is kept.
    /// </summary>
    public static TheoryData<string, int, double, bool> Paces => new()
    {
        // case, bytes the first origin sends in the window, best rate the second has given, whether the rest comes from it
        { "under the floor", 10_000, 0, true },
        { "under a quarter of the second's rate", 150_000, 1_000_000, true },
        { "fast enough", 150_000, 0, false },
        { "the only origin", 10_000, 0, false },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public async Task AnOriginThatStaysTooSlowForAWindowIsLeftAndTheNextSendsTheRest(string pace, int sent, double secondRate, bool leaves)
    {
        var bundle = Fixture.BundleOf("blob-a");
        var path = Fixture.BundleUrlPath("blob-a");
        var bytes = File.ReadAllBytes(Fixture.RemoteBundlePath("blob-a"));
        // Without this option SetResult could run the server's handler on the test's own thread,
        // inside the call.
        var oneMore = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // What the first origin sends in the window, then one byte more once the window has passed, then (unless
        // the download has left) the rest.
        var first = await StartFirstAsync([], route: endpoints => endpoints.MapGet(path, async (HttpContext context) =>
        {
            // Announces the full length at once, so the download knows that bytes are missing
            // while the handler waits.
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, sent));
            await context.Response.Body.FlushAsync();
            await oneMore.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(bytes.AsMemory(sent, 1));
            await context.Response.Body.FlushAsync();
            // In the rows where the download leaves, rest is never completed. Waiting with
            // RequestAborted ends the handler once the client has closed the connection.
            await rest.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(bytes.AsMemory(sent + 1));
        }));
        var settings = MirroredSettings(first);
        var content = await InitializedAsync(pace == "the only origin" ? settings with { Origins = [first] } : settings);
        if (secondRate > 0)
        {
            // Gives the second origin a measured rate without a real transfer from it.
            content.Origins.NoteRate(Second + path, secondRate);
        }

        var download = content.DownloadDependenciesAsync("blob-a");
        var downloads = new List<DownloadInfo>();
        Assert.True(EngineFrames.RunUntilRealtime(
            () =>
            {
                content.GetDownloads(downloads);
                return downloads is [{ ReceivedBytes: var received }] && received == sent;
            },
            TimeSpan.FromSeconds(20)));
        // The clock has to move before the extra byte is released. That byte then arrives after
        // the window has ended and gives the download a read at which to judge the rate. Three
        // seconds is less than the idle limit of 5, so no timeout gets in the way.
        m_Clock.Advance(settings.SlowOriginWindow);
        oneMore.SetResult();
        if (!leaves)
        {
            rest.SetResult();
        }

        Assert.Equal(ContentStatus.Succeeded, Wait(download).Status);
        Assert.Equal(bytes, File.ReadAllBytes(CachedBundle("blob-a")));
        var moved = LogSink.Warnings.Where(line => line.Contains(" is too slow (", StringComparison.Ordinal)).ToList();
        if (leaves)
        {
            // The extra byte counts: 10,001 bytes over 3 seconds are reported as 3334 a second,
            // 150,001 as 50000.
            Assert.Equal([$"ContentSystem : Download of {bundle.Name} from {first}{path} is too slow ({((sent + 1) / 3d).ToString("0", System.Globalization.CultureInfo.InvariantCulture)} bytes a second over 3 s); the rest comes from {Second}{path}."], moved);
            // The second origin continues right after the extra byte, so nothing the slow origin
            // sent is fetched twice.
            Fixture.Requests.WaitFor(line => line.StartsWith($"GET {path} [bytes={sent + 1}-] -> 206", StringComparison.Ordinal));
            Assert.Equal(Second, content.Origins.Preferred);
        }
        else
        {
            Assert.Empty(moved);
            // When the download stays, the second origin is not asked for the bundle at all, and
            // the preference does not change.
            Assert.DoesNotContain(Fixture.Requests, line => line.StartsWith($"GET {path}", StringComparison.Ordinal));
            Assert.Equal(first, content.Origins.Preferred);
        }
    }

    [Fact]
    public async Task ACatalogTheFirstOriginCannotServeComesFromTheSecond()
    {
        var down = await StartFirstAsync([]);
        // Starting the server and stopping it again gives a real address at which nothing listens
        // any more, so the failure is a refused connection and not an HTTP status.
        await m_First!.StopAsync();

        var content = await InitializedAsync(MirroredSettings(down));

        var locator = content.LoadedCatalogs[0];
        Assert.Equal(CatalogOrigin.Remote, locator.Origin);
        Assert.Equal($"{Second}/{ContentFixture.RemotePath}/catalog_12.json", locator.Source);
        var warning = Assert.Single(LogSink.Warnings);
        Assert.StartsWith($"ContentSystem : Catalog {down}/{ContentFixture.RemotePath}/catalog_12.json failed (", warning);
        Assert.EndsWith($"); trying {Second}/{ContentFixture.RemotePath}/catalog_12.json.", warning);
        Assert.Equal(Second, content.Origins.Preferred);
    }

    [Fact]
    public async Task ACatalogWhoseSignatureDoesNotVerifyAtOneOriginIsTakenFromTheNext()
    {
        var forged = CorruptTree();
        var signature = Path.Combine(forged, ContentFixture.RemotePath, "catalog_12.sig");
        // Catalog and hash file are left as copied, so the signature alone is wrong. The flipped
        // bundle in this tree plays no part, since no bundle is loaded.
        File.WriteAllText(signature, Convert.ToBase64String(new byte[64]));
        var first = await StartFirstAsync([], forged);

        var content = await InitializedAsync(MirroredSettings(first));

        // A refused signature at one origin does not end the search: the next origin's catalog is
        // verified in its turn and counts as remote, not as a fallback to the cached or packaged
        // one.
        Assert.Equal(CatalogOrigin.Remote, content.LoadedCatalogs[0].Origin);
        Assert.StartsWith(Second, content.LoadedCatalogs[0].Source);
        Assert.Equal(
            $"ContentSystem : Catalog {first}/{ContentFixture.RemotePath}/catalog_12.json failed (Catalog {first}/{ContentFixture.RemotePath}/catalog_12.json refused: its signature does not verify.); trying {Second}/{ContentFixture.RemotePath}/catalog_12.json.",
            Assert.Single(LogSink.Warnings));
    }

    [Fact]
    public async Task ABundleNoOriginCanServeFailsNamingTheLastTried()
    {
        var bundle = Fixture.BundleOf("blob-a");
        var path = Fixture.BundleUrlPath("blob-a");
        // Neither fault has a limit on how often it applies, so both rounds fail. The order of the
        // origins makes the second one's 503 the last error, which the failure message quotes.
        var first = await StartFirstAsync([new Fault { Path = path, Status = 404 }]);
        Fixture.Server.Faults.Add(new Fault { Path = path, Status = 503 });
        var content = await InitializedAsync(MirroredSettings(first) with { DownloadAttempts = 2 });

        var download = Wait(content.DownloadDependenciesAsync("blob-a"));

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Equal(
            $"Bundle {bundle.Name} could not be downloaded from any of its 2 origins (last {Second}{path}: HTTP 503 Service Unavailable)",
            download.Failure!.Message);

        // Two rounds: the second origin's 503 is worth another round over both, the next one ends it.
        Assert.Equal(2, m_FirstRequests.WaitFor(line => line.StartsWith($"GET {path} -> 404", StringComparison.Ordinal), 2));
        Assert.Equal(2, Fixture.Requests.WaitFor(line => line.StartsWith($"GET {path} -> 503", StringComparison.Ordinal), 2));
        Assert.Contains($"ContentSystem : Download of {bundle.Name} interrupted at 0 of {bundle.Size} bytes (HTTP 503 Service Unavailable); resuming.", LogSink.Warnings);
        // The first origin served the catalog, and no origin delivered the bundle, so there was no
        // reason to move the preference.
        Assert.Equal(first, content.Origins.Preferred);
    }
}
