/*
 * Checks the time limits of WebRequest: connecting, waiting for headers and waiting for body
 * bytes. The limits run on m_Clock, which moves when a test advances it, while the sockets and the
 * 10 s guards run in real time. Each test first waits until the request has reached a known point
 * and then moves the clock, because an advance made earlier would not count against the intended
 * wait. Faulty responses come from DevCdnServer, and exact byte sequences from small hand-written
 * TCP servers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Http;
using WebRequest = Platform.Http.WebRequest;
using Shell.Tools.Serve;
using TestSupport;

namespace Platform.Tests.Http;

/// <summary>
/// Every request ends: against the development server's stalls and trickles, and a listener that never accepts, each
/// limit runs out on a clock the test advances, so the outcome does not depend on how busy the machine is.
/// </summary>
public sealed class RequestLimitTests : IAsyncLifetime
{
    /// <summary>
    /// The cast keeps the low 8 bits, so i = 20 gives 260 - 256 = 4.
    /// </summary>
    private static readonly byte[] s_File = [.. Enumerable.Range(0, 40_000).Select(i => (byte)(i * 13))];
    private readonly string m_Folder = Directory.CreateTempSubdirectory("limits-").FullName;
    private readonly ManualClock m_Clock = new();
    private DevCdnServer m_Server = null!;

    /// <summary>
    /// Each read builds a new object around the same clock. The three limits differ, so an error
    /// text or a wait of a given length points to one of them.
    /// </summary>
    private HttpTimeouts Timeouts => new()
    {
        Connect = TimeSpan.FromSeconds(3),
        ResponseHeaders = TimeSpan.FromSeconds(4),
        Idle = TimeSpan.FromSeconds(5),
        Clock = m_Clock,
    };

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(m_Folder, "file.bin"), s_File);
        m_Server = new DevCdnServer(new DevCdnServerOptions { RootFolder = m_Folder });
        await m_Server.StartAsync();
    }

    /// <summary>
    /// The server stops first, so it no longer serves files from the folder when that is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        Directory.Delete(m_Folder, recursive: true);
    }

    public static TheoryData<string, string> Stalls => new()
    {
        { "connect", "Request timed out: no connection within 3 s" },
        { "silent", "Request timed out: no complete response headers within 4 s" },
        { "slowheaders", "Request timed out: no complete response headers within 4 s" },
        { "stall", "Request timed out: no bytes received for 5 s" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task A_request_that_runs_out_of_a_limit_fails_as_timed_out_when_that_limit_has_passed(string stall, string error)
    {
        using var backlogged = new BackloggedListener();
        var url = stall == "connect" ? $"http://127.0.0.1:{backlogged.Port}/file.bin" : m_Server.BaseUrl + "/file.bin";
        // "silent" holds back the whole response, "slowheaders" sends header bytes 50 ms apart,
        // and "stall" stops after 1,000 body bytes. Trickling header bytes must not restart the
        // header limit. The connect case needs no fault, as it does not go to this server.
        m_Server.Faults.Set(stall switch
        {
            "silent" => [new Fault { Path = "/**", DelayMs = int.MaxValue }],
            "slowheaders" => [new Fault { Path = "/**", HeaderByteDelayMs = 50 }],
            "stall" => [new Fault { Path = "/**", StallAfter = 1_000 }],
            _ => [],
        });
        var limit = stall switch
        {
            "connect" => Timeouts.Connect,
            "stall" => Timeouts.Idle,
            _ => Timeouts.ResponseHeaders,
        };
        using var request = WebRequest.Get(url);
        request.Timeouts = Timeouts;
        request.Send();

        // The request has met its fault once the server has applied it; a stalled body has had all it will get when its
        // last read waits, and that read's limit is the one to run out.
        var faulted = stall == "connect" ? 0 : 1;
        var received = stall == "stall" ? 1_000 : 0;
        // Waiting for the limit itself matters: the clock may move only after the request has
        // started the wait under test.
        Assert.True(SpinWait.SpinUntil(
            () => m_Server.Faults.Taken == faulted && request.BytesReceived == received && m_Clock.IsWaiting(limit), TimeSpan.FromSeconds(10)));

        // Checks both sides of the limit. For the idle limit the request is still running at 4.999
        // s and must end at 5 s.
        m_Clock.Advance(limit - TimeSpan.FromMilliseconds(1));
        Assert.False(request.IsDone);
        m_Clock.Advance(TimeSpan.FromMilliseconds(1));
        // A real-time guard, so a request that misses its limit fails the test instead of hanging
        // it.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(WebRequestFailure.TimedOut, request.Failure);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public async Task A_slow_body_that_keeps_moving_is_not_cut_however_long_it_takes()
    {
        // The body comes in pieces, and the request's clock moves a second once each has arrived: far beyond every
        // limit in all, but never an idle limit without bytes.
        const int Pieces = 8;
        // Eight pieces with a second each make 8 s, more than any of the 3, 4 and 5 s limits.
        const int PieceSize = 1_000;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Starts at 0, so the server sends a piece only when the test releases one.
        using var next = new SemaphoreSlim(0);
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            await ReadRequestHeadAsync(stream);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Pieces * PieceSize}\r\nContent-Type: application/octet-stream\r\n\r\n"));
            for (var piece = 0; piece < Pieces; piece++)
            {
                await next.WaitAsync();
                await stream.WriteAsync(s_File.AsMemory(piece * PieceSize, PieceSize));
            }
        });

        using var request = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/file.bin");
        request.Timeouts = Timeouts;
        request.Send();
        for (var piece = 1; piece <= Pieces; piece++)
        {
            next.Release();
            // IsDone ends the wait early when the request has failed; the assert on the byte count
            // then shows how far it got.
            Assert.True(SpinWait.SpinUntil(() => request.BytesReceived == piece * PieceSize || request.IsDone, TimeSpan.FromSeconds(10)));
            Assert.Equal(piece * PieceSize, request.BytesReceived);
            // Moves after the piece has been counted, so the idle wait sees 1 s between bytes, not
            // the sum.
            m_Clock.Advance(TimeSpan.FromSeconds(1));
        }

        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        await serving;

        // Guards the test itself: if the clock had not passed the idle limit, success would prove
        // nothing.
        Assert.True(m_Clock.Now > Timeouts.Idle, $"{m_Clock.Now}");
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(Pieces * PieceSize, request.BytesReceived);
    }

    [Fact]
    public async Task A_body_ends_at_its_announced_length_while_the_server_keeps_the_connection_open()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Holds the connection open until the asserts are done, so the close cannot be what ended
        // the body.
        var finished = new TaskCompletionSource();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            await ReadRequestHeadAsync(stream);

            // "hello" is exactly the 5 bytes announced.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Type: text/plain\r\n\r\nhello"));

            // The server says no more and does not close: the client must not wait for the end of the stream.
            await finished.Task;
        });

        using var request = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x");
        request.Timeouts = Timeouts;
        await request.SendAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("hello", request.Text);
        finished.SetResult();
        await serving;
    }

    /// <summary>
    /// Reads up to the blank line that ends the request head. The head may arrive in several
    /// pieces, so they are gathered in one buffer, and it has to fit in 4,096 bytes.
    /// </summary>
    private static async Task ReadRequestHeadAsync(NetworkStream stream)
    {
        var head = new byte[4096];
        var read = 0;
        while (!Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            read += await stream.ReadAsync(head.AsMemory(read));
        }
    }
}
