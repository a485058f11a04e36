/*
 * Checks the development CDN server over real connections, and the fault rules that make it
 * misbehave on purpose. DevCdnServerTests starts a server on a temporary tree for each test, sets
 * faults on it where needed, and looks at both the client's answer and the lines the server passes
 * to its request log. FaultTests needs no server: it covers how faults are parsed, loaded from a
 * file, matched to paths, counted and shared out among origins. The two meet in the fault table,
 * which the server asks about requests and which FaultTests calls directly through Take.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shell.Tools.Serve;

namespace Tools.Tests.Serve;

public sealed class DevCdnServerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the served tree, the stored reports and secret.txt side by side, so the last two lie
    /// outside the served root.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("cdn-").FullName;
    private readonly byte[] m_Bundle = [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 31 + 7))];
    /// <summary>
    /// The server adds lines from its own threads while a test reads them, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> m_Requests = new();
    private readonly HttpClient m_Client = new();
    private DevCdnServer m_Server = null!;

    private string Tree => Path.Combine(m_Folder, "tree");

    private string BundleUrl => m_Server.BaseUrl + "/game/cn/12/shared.bundle";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Tree, "game/cn/12"));
        File.WriteAllBytes(Path.Combine(Tree, "game/cn/12/shared.bundle"), m_Bundle);
        // The bait for the path and link tests: its text must not turn up in an answer.
        File.WriteAllText(Path.Combine(m_Folder, "secret.txt"), "outside the tree");
        var options = new DevCdnServerOptions
        {
            RootFolder = Tree,
            ReportsFolder = Path.Combine(m_Folder, "reports"),
            RequestLog = m_Requests.Enqueue,
        };
        // Routes are added before the server is built and started from these options.
        options.Routes.Add(endpoints => endpoints.MapGet("/api/ping", () => "pong"));
        options.Routes.Add(endpoints => endpoints.MapGet("/api/nothing", () => Results.Text("", statusCode: StatusCodes.Status204NoContent)));
        m_Server = new DevCdnServer(options);
        await m_Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Disposing the client closes its idle connections before the server is stopped, and the
        // folder goes last, when nothing serves from it.
        m_Client.Dispose();
        await m_Server.StopAsync();
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// The same tag must come from GET and HEAD, and sending it back in If-None-Match gives 304. A
    /// range from 40,000 leaves 10,000 of the 50,000 bytes.
    /// </summary>
    [Fact]
    public async Task ServesFilesWithLengthETagAndRanges()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", m_Server.BaseUrl);

        using var full = await m_Client.GetAsync(BundleUrl);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(m_Bundle.Length, full.Content.Headers.ContentLength);
        Assert.Equal(m_Bundle, await full.Content.ReadAsByteArrayAsync());
        var tag = full.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);

        using var head = await m_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, BundleUrl));
        Assert.Equal(m_Bundle.Length, head.Content.Headers.ContentLength);
        Assert.Equal(tag, head.Headers.ETag);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        rangeRequest.Headers.Range = new RangeHeaderValue(40_000, null);
        using var range = await m_Client.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(m_Bundle[40_000..], await range.Content.ReadAsByteArrayAsync());

        using var conditional = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        conditional.Headers.IfNoneMatch.Add(tag);
        using var notModified = await m_Client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // The log gives method, path, any range in brackets, status and the bytes sent. The full
        // GET was the first request, so its line heads the queue.
        Assert.StartsWith("GET /game/cn/12/shared.bundle -> 200 50000 bytes ", m_Requests.First());
        Assert.Contains(m_Requests, line => line.StartsWith("GET /game/cn/12/shared.bundle [bytes=40000-] -> 206 10000 bytes ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/game/cn/12/missing.bundle")]
    [InlineData("/game/cn/12/../../../../secret.txt")]
    [InlineData("/game/cn/12/..%2F..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/game%5C..%5C..%5Csecret.txt")]
    public async Task PathsOutsideTheTreeOrMissingAreNotFound(string path)
    {
        // A plain socket sends the path as it is written; HttpClient would resolve the ".."
        // segments before the request left.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, new Uri(m_Server.BaseUrl).Port);
        var stream = socket.GetStream();
        // Asking for the connection to be closed lets ReadToEndAsync finish. From game/cn/12, four
        // steps up lead to the folder that holds secret.txt; from game, two do.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.DoesNotContain("outside the tree", answer);
    }

    [Theory]
    [InlineData("game/cn/12/secret-link.txt", "secret.txt")]
    [InlineData("game/linked/secret.txt", "")]
    public async Task SymbolicLinksOutOfTheTreeAreNotFollowed(string link, string target)
    {
        var linkPath = Path.Combine(Tree, link);
        // With a target the last part of the path is a file link; without one its parent directory
        // is the link and leads to the whole outer folder. Both kinds must be refused.
        if (target.Length > 0)
        {
            File.CreateSymbolicLink(linkPath, Path.Combine(m_Folder, target));
        }
        else
        {
            Directory.CreateSymbolicLink(Path.GetDirectoryName(linkPath)!, m_Folder);
        }

        using var response = await m_Client.GetAsync(m_Server.BaseUrl + "/" + link);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("outside the tree", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheWarmUpPathIsAnsweredOutsideTheRequestLogAndTheFaults()
    {
        // The pattern fits every path and has a single hit, so a warm-up that used it up would let
        // the bundle request succeed.
        m_Server.Faults.Set([new Fault { Path = "/**", Status = 503, Times = 1 }]);

        using var warm = await m_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, m_Server.BaseUrl + DevCdnServer.WarmUpPath));
        using var first = await m_Client.GetAsync(BundleUrl);

        Assert.Equal(HttpStatusCode.NoContent, warm.StatusCode);
        // The fault's one hit is left for the first request that is not a warm-up.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        Assert.DoesNotContain(m_Requests, line => line.Contains(DevCdnServer.WarmUpPath, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ExtraRoutesAreServedBesideTheTree()
    {
        Assert.Equal("pong", await m_Client.GetStringAsync(m_Server.BaseUrl + "/api/ping"));

        // An answer without a body whose handler still writes its empty text: the server's headers reach the client.
        using var nothing = await m_Client.GetAsync(m_Server.BaseUrl + "/api/nothing");
        Assert.Equal(HttpStatusCode.NoContent, nothing.StatusCode);
    }

    [Fact]
    public async Task StatusAndDropFaultsHitMatchingPathsAndRetireAfterTheirTimes()
    {
        // Both patterns match the bundle, and the one added first is used first. Request one gets
        // the 503, request two finds that fault spent and is dropped, and request three gets the
        // file.
        m_Server.Faults.Add(new Fault { Path = "/game/**/*.bundle", Status = 503, Times = 1 });
        m_Server.Faults.Add(new Fault { Path = "/game/*/12/shared.bundle", Drop = true, Times = 1 });

        using var first = await m_Client.GetAsync(BundleUrl);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        Assert.Empty(await first.Content.ReadAsByteArrayAsync());

        await Assert.ThrowsAsync<HttpRequestException>(() => m_Client.GetAsync(BundleUrl));

        Assert.Equal(m_Bundle, await m_Client.GetByteArrayAsync(BundleUrl));
    }

    [Fact]
    public async Task TruncatedBodyEndsEarlyAndTheRestComesWithARange()
    {
        m_Server.Faults.Set([new Fault { Path = "/**", TruncateAfter = 20_000, Times = 1 }]);

        // Returning at the headers matters: with the default, GetAsync would buffer the body and
        // throw itself, and the partial bytes could not be examined.
        using var response = await m_Client.GetAsync(BundleUrl, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(m_Bundle.Length, response.Content.Headers.ContentLength);
        var partial = new MemoryStream();
        var body = await response.Content.ReadAsStreamAsync();
        // The headers promised 50,000 bytes, so an end after 20,000 reaches the client as an error
        // and not as a shorter file.
        Assert.IsAssignableFrom<IOException>(await Record.ExceptionAsync(() => body.CopyToAsync(partial)));
        Assert.Equal(m_Bundle[..20_000], partial.ToArray());

        // The fault's one hit is spent, so the same address now yields the remaining 30,000 bytes.
        using var rest = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        rest.Headers.Range = new RangeHeaderValue(20_000, null);
        using var resumed = await m_Client.SendAsync(rest);
        Assert.Equal(m_Bundle[20_000..], await resumed.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AStalledBodyStopsAfterItsBytesAndHoldsTheConnectionUntilTheClientLeaves()
    {
        m_Server.Faults.Set([new Fault { Path = "/**", StallAfter = 1_000 }]);

        var response = await m_Client.GetAsync(BundleUrl, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var received = new byte[1_000];
        await body.ReadExactlyAsync(received);
        Assert.Equal(m_Bundle[..1_000], received);
        // This read waits for byte 1,001, which the server holds back. It is left pending so that
        // the test can look at the log meanwhile.
        var next = body.ReadAsync(new byte[1]).AsTask();
        // A request is logged when it ends, so a line here would mean the server had not held the
        // connection.
        Assert.DoesNotContain(m_Requests, line => line.StartsWith("GET /game/cn/12/shared.bundle", StringComparison.Ordinal));

        // Leaving breaks the pending read, with an exception whose type is not fixed here. The
        // server notices in its own time, so the log is polled for up to ten seconds.
        response.Dispose();
        await Assert.ThrowsAnyAsync<Exception>(() => next);
        Assert.True(SpinWait.SpinUntil(() => m_Requests.Any(line => line.EndsWith(" aborted", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task SlowHeadersStillDeliverTheWholeResponseAndCloseTheConnection()
    {
        m_Server.Faults.Set([new Fault { Path = "/api/ping", HeaderByteDelayMs = 1 }]);

        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, new Uri(m_Server.BaseUrl).Port);
        var stream = socket.GetStream();
        // The request doesn't ask for a close, so ReadToEndAsync returns only because the server
        // closes the connection itself.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /api/ping HTTP/1.1\r\nHost: localhost\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 200 OK\r\n", answer);
        Assert.Contains("Connection: close\r\n", answer);
        // The body is chunked: the size 4, the text, then a chunk of size 0 that ends it.
        Assert.EndsWith("\r\n\r\n4\r\npong\r\n0\r\n\r\n", answer);
    }

    [Fact]
    public async Task ThrottledAndDelayedBodiesArriveWhole()
    {
        // At 1,000,000 bytes a second the 50,000 bytes take about 50 ms on top of the 20 ms delay,
        // enough to use both paths and stay quick.
        m_Server.Faults.Set([new Fault { Path = "/game/**", DelayMs = 20, BytesPerSecond = 1_000_000 }]);

        Assert.Equal(m_Bundle, await m_Client.GetByteArrayAsync(BundleUrl));

        m_Server.Faults.Clear();
        Assert.Empty(m_Server.Faults.Current);
    }

    [Fact]
    public async Task CrashReportsAreStoredDecompressedAndListed()
    {
        // The first line carries the event id that the server must return and list. The Chinese
        // text shows that UTF-8 survives storage.
        const string envelope = "{\"event_id\":\"9ec79c33ec9942ab8353589fcb2e04dc\",\"dsn\":\"x\"}\n{\"type\":\"event\"}\n{\"message\":\"崩溃\"}";
        var compressed = new MemoryStream();
        // Closing the gzip stream writes its last bytes, so the compressed data is complete only
        // after this block.
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(envelope));
        }

        using var content = new ByteArrayContent(compressed.ToArray());
        content.Headers.ContentEncoding.Add("gzip");
        using var posted = await m_Client.PostAsync(m_Server.BaseUrl + "/api/7/envelope/", content);
        Assert.Equal("""{"id":"9ec79c33ec9942ab8353589fcb2e04dc"}""", await posted.Content.ReadAsStringAsync());

        // The project part decodes to a path that climbs out of the reports folder. It is refused
        // with 400, and the single entry in the list below shows that it left no report.
        using var refused = await m_Client.PostAsync(m_Server.BaseUrl + "/api/..%2F..%2Fx/envelope/", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        using var list = JsonDocument.Parse(await m_Client.GetStringAsync(m_Server.BaseUrl + "/reports"));
        var report = Assert.Single(list.RootElement.EnumerateArray());
        // The name joins a six-digit number, 1 for this first report, and the project 7 from the
        // address.
        Assert.Equal("000001-7.envelope", report.GetProperty("file").GetString());
        Assert.Equal("7", report.GetProperty("project").GetString());
        Assert.Equal("9ec79c33ec9942ab8353589fcb2e04dc", report.GetProperty("eventId").GetString());
        Assert.Equal(envelope, File.ReadAllText(Path.Combine(m_Folder, "reports", "000001-7.envelope")));
    }
}

public sealed class FaultTests
{
    /// <summary>
    /// A fault is written as a path pattern, a colon and settings parted by commas, where a space
    /// after the comma is allowed. A bare "drop" means true. Some settings have other names than
    /// their properties: throttle sets BytesPerSecond and slowheaders sets HeaderByteDelayMs.
    /// </summary>
    public static TheoryData<string, Fault> Parsed => new()
    {
        { "/a/*.bundle:status=503", new Fault { Path = "/a/*.bundle", Status = 503 } },
        { "/**:delay=250,throttle=1000", new Fault { Path = "/**", DelayMs = 250, BytesPerSecond = 1000 } },
        { "/x:truncate=10, times=2", new Fault { Path = "/x", TruncateAfter = 10, Times = 2 } },
        { "/x:drop", new Fault { Path = "/x", Drop = true } },
        { "/x:drop=false", new Fault { Path = "/x", Drop = false } },
        { "/x:stall=100", new Fault { Path = "/x", StallAfter = 100 } },
        { "/x:slowheaders=20,times=1", new Fault { Path = "/x", HeaderByteDelayMs = 20, Times = 1 } },
        { "/x:status=503,every=2,origin=3", new Fault { Path = "/x", Status = 503, Every = 2, Origin = 3 } },
    };

    /// <summary>
    /// The comparison relies on Fault being equal by value, so a setting that strays into another
    /// property fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parsed))]
    public void ParsesTheCommandLineForm(string text, Fault expected) => Assert.Equal(expected, Fault.Parse(text));

    /// <summary>
    /// In turn: no colon, a value that is no number, a negative delay and an unknown setting.
    /// </summary>
    [Theory]
    [InlineData("no-settings")]
    [InlineData("/x:status=abc")]
    [InlineData("/x:delay=-5")]
    [InlineData("/x:colour=red")]
    public void RejectsMalformedFaults(string text) => Assert.Throws<FormatException>(() => Fault.Parse(text));

    /// <summary>
    /// A single star stays within one segment, two stars cross slashes and a question mark stands
    /// for exactly one character. The last case shows that a dot is literal; read as a regular
    /// expression it would match the second x.
    /// </summary>
    [Theory]
    [InlineData("/a/*.bundle", "/a/x.bundle", true)]
    [InlineData("/a/*.bundle", "/a/b/x.bundle", false)]
    [InlineData("/a/**.bundle", "/a/b/x.bundle", true)]
    [InlineData("/a/?.json", "/a/1.json", true)]
    [InlineData("/a/?.json", "/a/12.json", false)]
    [InlineData("/a/x.json", "/a/xxjson", false)]
    public void GlobsMatchWithinOrAcrossSegments(string pattern, string path, bool matches)
    {
        var table = new FaultTable();
        table.Add(new Fault { Path = pattern, Status = 500 });

        Assert.Equal(matches, table.Take(path) != null);
    }

    /// <summary>
    /// Picking starts with the first matching request. Requests 0 and 2 are hit, and request 3 has
    /// another path and isn't counted. Request 5 is the fifth match and would be picked, but Times
    /// = 2 is already spent.
    /// </summary>
    [Fact]
    public void EveryPicksOneMatchingRequestInNAndTimesCountsOnlyThePickedOnes()
    {
        var table = new FaultTable();
        table.Add(new Fault { Path = "/b/*", Status = 503, Every = 2, Times = 2 });

        var hits = Enumerable.Range(0, 7).Select(i => table.Take(i == 3 ? "/other" : "/b/x") != null).ToList();

        Assert.Equal([true, false, true, false, false, false, false], hits);
    }

    /// <summary>
    /// A fault without an origin goes to each origin asked for here, one with Origin = 2 only to
    /// the second, and their order is kept.
    /// </summary>
    [Fact]
    public void EachOriginGetsTheFaultsForAllAndItsOwn()
    {
        Fault[] faults = [new() { Path = "/a", Status = 500 }, new() { Path = "/b", Status = 503, Origin = 2 }];

        Assert.Equal([faults[0]], Fault.ForOrigin(faults, 1));
        Assert.Equal(faults, Fault.ForOrigin(faults, 2));
    }

    [Fact]
    public void FaultFileIsRead()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, """{"faults":[{"path":"/c/*.json","status":404,"times":3},{"path":"/**","bytesPerSecond":500}]}""");
        // The temporary file exists from GetTempFileName on, so it is deleted even when the
        // comparison fails.
        try
        {
            Assert.Equal(
                [new Fault { Path = "/c/*.json", Status = 404, Times = 3 }, new Fault { Path = "/**", BytesPerSecond = 500 }],
                FaultTable.Load(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
