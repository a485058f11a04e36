using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Platform.Host;
using TestSupport;

namespace Platform.Tests.Host;

/// <summary>A host that sends garbage, too long a line or too many messages cannot break the link or grow the heap.</summary>
public sealed class HostLinkFaultTests : IAsyncLifetime
{
    private const string Ignored = "ExternalHost : ignored a line from the host: ";

    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();
    private TcpListener m_Listener = null!;
    private TcpClient m_Peer = null!;
    private NetworkStream m_Stream = null!;
    private ExternalHost m_Host = null!;
    private Receiver m_Receiver = null!;

    public async Task InitializeAsync()
    {
        Log.SetSinks(m_Log);
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        var accepting = m_Listener.AcceptTcpClientAsync();
        var connecting = Task.Run(() => ExternalHost.Connect($"127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}", TimeSpan.FromSeconds(10)));
        m_Peer = await accepting;
        m_Stream = m_Peer.GetStream();
        await SendAsync("""{"type":"profile","channel":"store01"}""" + "\n");
        m_Host = (await connecting)!;
        HostActivity.Install(m_Host);
        m_Receiver = new SceneObject("GameSDK").AddComponent<Receiver>();
    }

    public Task DisposeAsync()
    {
        m_Host.Dispose();
        m_Peer.Dispose();
        m_Listener.Stop();
        m_Engine.Dispose();
        return Task.CompletedTask;
    }

    private Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    private async Task SendAsync(byte[] bytes) => await m_Stream.WriteAsync(bytes);

    /// <summary>Sends a message line and runs frames until it is delivered: everything sent before it has been read.</summary>
    private async Task<bool> RoundTripAsync(string payload)
    {
        // The payload goes into the JSON unescaped, so callers must pass text without quotes,
        // backslashes or line breaks.
        await SendAsync($$"""{"type":"message","method":"Hello","payload":"{{payload}}"}""" + "\n");
        // Receivers run inside engine frames, so waiting alone would deliver nothing; the frames
        // run here until the payload shows up or 10 s have passed.
        return EngineFrames.RunUntilRealtime(() => m_Receiver.Received.Contains(payload), TimeSpan.FromSeconds(10));
    }

    /// <summary>True once the host's end of the connection is closed: a read sees the end or a reset.</summary>
    private bool PeerSeesTheEnd()
    {
        // Bounds each read. If the link stays open, the read fails with a timeout, which the
        // filter below does not accept, so the test fails instead of hanging.
        m_Peer.ReceiveTimeout = 10_000;
        try
        {
            var buffer = new byte[4096];
            while (true)
            {
                // Bytes the link wrote before it closed are still readable, so they are drained
                // until a read returns 0.
                if (m_Stream.Read(buffer) == 0)
                {
                    return true;
                }
            }
        }
        catch (IOException exception) when (exception.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // Closing a socket that still holds unread input may reset the connection, which
            // proves the end as well as an orderly close does.
            return true;
        }
    }

    /// <summary>Lines no host should send, each refused by the parser in its own way; none contains a line break.</summary>
    private static byte[] BadLine(Random random)
    {
        string[] valid =
        [
            """{"type":"profile","channel":"store01","extras":{"k":"v"}}""",
            """{"type":"message","object":"GameSDK","method":"Hello","payload":"x"}""",
        ];
        // Values 0 to 4 pick a named kind; 5, 6 and 7 fall to the default, so about three lines in
        // eight are noise.
        switch (random.Next(8))
        {
            case 0:
                // A valid line cut short is never a whole object.
                var line = valid[random.Next(valid.Length)];
                // The cut lies between 1 and Length - 1, so the line is not empty and lacks at
                // least its closing brace.
                return Encoding.UTF8.GetBytes(line[..random.Next(1, line.Length)]);
            case 1:
                // The same property twice: accepting it would mean choosing between "Hello" and
                // "Other".
                return Encoding.UTF8.GetBytes("""{"type":"message","method":"Hello","method":"Other","payload":"dup"}""");
            case 2:
                // Well-formed JSON of the wrong shape: a wrong value type, a missing method, an
                // unknown type, or a root that is not an object.
                string[] wrongTypes =
                [
                    """{"type":7}""", """{"type":"message","method":["Hello"]}""", """{"type":"message","method":"Hello","payload":{"a":1}}""",
                    """{"type":"profile","channel":5}""", """{"type":"profile","extras":{"k":1}}""", """{"type":"profile","extras":[1]}""",
                    """{"type":"message"}""", """{"type":"unknown"}""", "[]", "null", "42", "\"text\"",
                ];
                return Encoding.UTF8.GetBytes(wrongTypes[random.Next(wrongTypes.Length)]);
            case 3:
                // The brackets balance, so the nesting is complete. The smallest depth, 65, makes
                // 66 levels with the enclosing object.
                var depth = random.Next(65, 2000);
                return Encoding.UTF8.GetBytes("""{"type":"profile","extras":""" + new string('[', depth) + new string(']', depth) + "}");
            // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte, and 0xFF does not
            // occur in UTF-8.
            case 4:
                // Not UTF-8: decoding it would hand on a payload other than the one sent.
                return [.. "{\"type\":\"message\",\"method\":\"Hello\",\"payload\":\""u8.ToArray(), 0xC3, 0x28, 0xFF, .. "\"}"u8.ToArray()];
            default:
                var noise = new byte[random.Next(1, 300)];
                random.NextBytes(noise);
                for (var i = 0; i < noise.Length; i++)
                {
                    // No line breaks (they would make several lines) and a brace first, so the noise is never a number.
                    noise[i] = i == 0 ? (byte)'{' : noise[i] is (byte)'\n' or (byte)'\r' ? (byte)' ' : noise[i];
                }

                return noise;
        }
    }

    [Fact]
    public async Task Thousands_of_lines_the_parser_refuses_are_each_reported_once_and_the_link_stays_up()
    {
        // The fixed seed repeats the same lines on every run, so a failure can be reproduced.
        var random = new Random(20261223);
        const int lines = 3_000;
        var stream = new MemoryStream();
        for (var i = 0; i < lines; i++)
        {
            stream.Write(BadLine(random));
            stream.WriteByte((byte)'\n');
        }

        await SendAsync(stream.ToArray());
        // Lines are handled in order, so once this payload is delivered the 3,000 before it have
        // been read and the counts below are final.
        Assert.True(await RoundTripAsync("after the garbage"));

        Assert.True(m_Host.IsConnected);
        Assert.Equal(lines, m_Log.Warnings.Count(line => line.StartsWith(Ignored, StringComparison.Ordinal)));
        // Also shows that no refused message line got through, such as the one with payload "dup".
        Assert.Equal(["after the garbage"], m_Receiver.Received);
        // Refused profile lines, whether cut short or mistyped, must leave the first profile in
        // force.
        Assert.Equal("store01", m_Host.CallString("getChannel"));
    }

    [Fact]
    public async Task A_line_over_the_limit_closes_the_connection_at_once_and_says_so()
    {
        // One byte over the limit and no line break, so the link has to act while the line is
        // still unfinished.
        var line = new byte[ExternalHost.MaxLineBytes + 1];
        line.AsSpan().Fill((byte)'x');
        await SendAsync(line);

        // The link reads on its own, so the closed socket is the signal that it has acted; the
        // state and the log are checked after it.
        Assert.True(PeerSeesTheEnd());
        Assert.False(m_Host.IsConnected);
        Assert.Equal($"ExternalHost : connection to the host lost: it sent a line longer than {ExternalHost.MaxLineBytes} bytes", Assert.Single(m_Log.Warnings));
    }

    [Fact]
    public async Task A_host_that_floods_the_main_thread_is_cut_off_instead_of_growing_the_queue()
    {
        // No frame runs while the host sends, so nothing is delivered and the queue fills.
        var flood = new StringBuilder();
        // The bound is inclusive: it sends MaxQueuedMessages + 1 messages, numbered from 0, and
        // the last one overflows the queue.
        for (var i = 0; i <= HostActivity.MaxQueuedMessages; i++)
        {
            flood.Append($$"""{"type":"message","method":"Hello","payload":"{{i}}"}""").Append('\n');
        }

        await SendAsync(flood.ToString());

        Assert.True(PeerSeesTheEnd());
        Assert.False(m_Host.IsConnected);
        Assert.Equal(
            $"ExternalHost : connection to the host lost: it sent more than the {HostActivity.MaxQueuedMessages} messages or {HostActivity.MaxQueuedPayloadChars} payload characters the main thread may have waiting",
            Assert.Single(m_Log.Warnings));

        // What was queued before the cut is still delivered, in order.
        EngineLoop.Step(0.016f);
        // A single frame empties the whole queue, and the exact count shows that the message over
        // the limit was not added.
        Assert.Equal(HostActivity.MaxQueuedMessages, m_Receiver.Received.Count);
        Assert.Equal("0", m_Receiver.Received[0]);
    }

    [Fact]
    public void A_host_that_stops_reading_is_cut_off_instead_of_stopping_the_main_thread()
    {
        // Each call carries 65,536 characters that the peer does not read, so the socket buffers
        // fill and a write has to wait.
        var argument = new string('x', 64 * 1024);
        var calls = 0;
        // The cap of 10,000 calls ends the loop if the link is not cut; the IsConnected assert
        // then fails.
        while (m_Host.IsConnected && calls < 10_000)
        {
            m_Host.Call("onLog", argument);
            calls++;
        }

        Assert.False(m_Host.IsConnected);
        Assert.Equal("ExternalHost : connection to the host lost: it stopped reading: a call waited more than 1 s to be written", Assert.Single(m_Log.Warnings));
        Assert.True(PeerSeesTheEnd());
    }

    /// <summary>
    /// Hello is found by the "method" name in the message and must carry HostMessage to be
    /// callable.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Received { get; } = [];

        [HostMessage]
        public void Hello(string payload) => Received.Add(payload);
    }
}
