/*
 * Tests WebSocketClient against a real peer on the machine, covering opening, messages both ways,
 * closing, failures and misuse. Observe turns the client's events into strings in m_Notes, and
 * RunUntil runs engine frames until the expected number of notes is there, since notifications are
 * delivered by frames and not by the network side. Tests therefore alternate between awaiting the
 * peer and running frames, then compare the notes in order. Two phase handlers keep m_InFrame up
 * to date, which lets a note record that it came at the wrong time.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Platform.WebSockets;
using TestSupport;

namespace Platform.Tests.WebSockets;

public sealed class WebSocketClientTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound in real time for each wait in RunUntil; a condition that holds earlier ends the
    /// wait.
    /// </summary>
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(10);

    private readonly EngineContext m_Engine = TestEngine.Enter();
    /// <summary>
    /// Grows by one string per notification, in order of arrival. xUnit creates a new instance for
    /// each test, so it starts empty.
    /// </summary>
    private readonly List<string> m_Notes = [];
    private WebSocketPeer m_Peer = null!;
    private bool m_InFrame;

    public async Task InitializeAsync()
    {
        // Brackets each frame so a notification can prove it was delivered by the frame loop.
        EngineLoop.AddPhaseHandler(FramePhase.Input, () => m_InFrame = true);
        // Clears the flag again, so a notification raised between two frames reads false and is
        // marked as misdelivered.
        EngineLoop.AddPhaseHandler(FramePhase.Render, () => m_InFrame = false);
        m_Peer = await WebSocketPeer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await m_Peer.DisposeAsync();
        m_Engine.Dispose();
    }

    [Fact]
    public async Task OpensReceivesTextAndBinaryAndSendsInOrder_AllOnTheMainThreadDuringFrames()
    {
        using var client = Observe(new WebSocketClient(m_Peer.Address));
        // Holding the handshake keeps the client from opening early, which makes the Connecting
        // assertion below independent of timing.
        m_Peer.HoldHandshakes();
        client.Connect();
        Assert.Equal(WebSocketReadyState.Connecting, client.ReadyState);
        m_Peer.ReleaseHandshakes();
        var server = await m_Peer.AcceptAsync();
        // The peer having accepted does not mean the client has reported it: the "open" note needs
        // a frame to run.
        RunUntil(() => m_Notes.Count == 1);
        Assert.Equal(WebSocketReadyState.Open, client.ReadyState);

        // Longer than 65,535 bytes, the most a 16-bit WebSocket length field can express, and used
        // in both directions.
        var big = LengthPrefixedFrame.Pattern(200_000);
        await server.SendTextAsync("héllo 你好");
        await server.SendBinaryAsync([1, 2, 3], big);
        RunUntil(() => m_Notes.Count == 4);

        client.Send([9]);
        client.Send(big);
        // An empty message must still arrive as a message of its own instead of being skipped.
        client.Send([]);
        Assert.Equal([9], await server.ReceiveBinaryAsync());
        Assert.Equal(big, await server.ReceiveBinaryAsync());
        Assert.Empty(await server.ReceiveBinaryAsync());

        // Text is compared as the hex of its UTF-8 bytes, because the notes are built from RawData
        // for both opcodes.
        Assert.Equal(["open", "Text:" + Hex(Encoding.UTF8.GetBytes("héllo 你好")), "Binary:010203", "Binary:" + Hex(big)], m_Notes);
    }

    [Fact]
    public async Task ServerCloseReportsItsReason_AndTheSameClientConnectsAgain()
    {
        using var client = Observe(new WebSocketClient(m_Peer.Address));
        client.Connect();
        var first = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 1);

        await first.CloseAsync("server going down");
        RunUntil(() => m_Notes.Count == 2);
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
        // Sending after the close must throw, not drop the message silently.
        Assert.Throws<InvalidOperationException>(() => client.Send([1]));

        // The handlers attached by Observe stay on the client, so the second connection adds
        // another "open" to the same notes.
        client.Connect();
        var second = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 3);
        client.Send([7]);
        Assert.Equal([7], await second.ReceiveBinaryAsync());
        Assert.Equal(["open", "close:1000:server going down", "open"], m_Notes);
    }

    [Fact]
    public async Task ClientCloseSendsQueuedMessagesThenTheReason()
    {
        using var client = Observe(new WebSocketClient(m_Peer.Address));
        client.Connect();
        var server = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 1);

        client.Send([1]);
        // Called with the message possibly still queued; the peer must read [1] before it sees the
        // close reason.
        client.Close("bye");

        // Closing at once; the handshake runs on the network side, which a busy machine may let finish first.
        Assert.Contains(client.ReadyState, new[] { WebSocketReadyState.Closing, WebSocketReadyState.Closed });
        client.Close("twice is harmless");
        Assert.Equal([1], await server.ReceiveBinaryAsync());
        // The first reason wins; the one passed to the second Close never reaches the peer.
        Assert.Equal("bye", await server.ClosedByClient);
        RunUntil(() => m_Notes.Count == 2);
        // The client's own note has code 1000 and an empty reason: "bye" was meant for the peer
        // and is not echoed here.
        Assert.Equal(["open", "close:1000:"], m_Notes);
    }

    [Fact]
    public async Task BrokenConnectionReportsErrorThenAbnormalClose()
    {
        using var client = Observe(new WebSocketClient(m_Peer.Address));
        client.Connect();
        var server = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 1);

        // Drops the connection without a closing handshake. Code 1006 is the one WebSocket
        // reserves for that case; it is reported locally and never sent.
        server.Abort();
        RunUntil(() => m_Notes.Count == 3);
        Assert.Equal("open", m_Notes[0]);
        // Only the prefix is compared, so the test does not depend on the wording of the error.
        Assert.StartsWith("error:", m_Notes[1]);
        Assert.Equal("close:1006:", m_Notes[2]);
    }

    [Fact]
    public void RefusedConnectReportsErrorThenAbnormalClose()
    {
        using var refusing = new RefusingPort();
        using var client = Observe(new WebSocketClient($"ws://127.0.0.1:{refusing.Port}/ws"));
        client.Connect();
        RunUntil(() => m_Notes.Count == 2);
        Assert.StartsWith("error:", m_Notes[0]);
        Assert.Equal("close:1006:", m_Notes[1]);
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
    }

    [Fact]
    public void CloseWhileConnectingAbandonsTheAttemptWithoutAnError()
    {
        // A listener that never answers the handshake keeps the client connecting.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = Observe(new WebSocketClient($"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/ws"));
        client.Connect();
        client.Close();
        // A single note is expected: giving up on purpose yields the abnormal close but no
        // "error:" before it.
        RunUntil(() => m_Notes.Count == 1);
        Assert.Equal(["close:1006:"], m_Notes);
    }

    [Fact]
    public async Task DisposeDropsTheConnectionAndStopsEveryNotification()
    {
        // Declared without using, because disposing is the step under test.
        var client = Observe(new WebSocketClient(m_Peer.Address));
        client.Connect();
        var server = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 1);

        client.Dispose();
        // Null means the peer saw the connection end without a close reason. Waiting for it also
        // ensures the drop has happened before the frames below run.
        Assert.Null(await server.ClosedByClient);
        // Gives a stray close or error notification three frames in which to show up.
        EngineFrames.RunFrames(3);
        Assert.Equal(["open"], m_Notes);
        Assert.Throws<ObjectDisposedException>(client.Connect);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("http://127.0.0.1:80/ws")]
    [InlineData("/relative/ws")]
    public void ConnectRefusesAddressesThatAreNotWebSocketAddresses(string address)
    {
        // The constructor accepts any of these strings; the address is checked in Connect, which
        // must leave the state at Closed.
        using var client = new WebSocketClient(address);
        var failure = Assert.Throws<ArgumentException>(client.Connect);
        Assert.Equal($"'{address}' is not a WebSocket address. (Parameter 'address')", failure.Message);
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
    }

    [Fact]
    public async Task MisuseIsRefusedWithoutDisturbingTheConnection()
    {
        using var client = Observe(new WebSocketClient(m_Peer.Address));
        Assert.Equal("WebSocket is not open.", Assert.Throws<InvalidOperationException>(() => client.Send([1])).Message);
        // Closing a client that never connected does nothing and, as the final assertion on the
        // notes shows, raises no notification.
        client.Close();
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);

        client.Connect();
        Assert.Equal("WebSocket is already connecting or open.", Assert.Throws<InvalidOperationException>(client.Connect).Message);
        Assert.Throws<InvalidOperationException>(() => client.Send([1]));
        var server = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 1);

        Assert.Throws<ArgumentNullException>(() => client.Send(null!));
        // A close frame carries at most 125 bytes, two of them the status code, which leaves 123
        // for the reason; 124 one-byte characters are one too many.
        Assert.Throws<ArgumentException>(() => client.Close(new string('x', 124)));
        // The connection must still work after the refused calls.
        client.Send([5]);
        Assert.Equal([5], await server.ReceiveBinaryAsync());
        Assert.Equal(["open"], m_Notes);
    }

    [Fact]
    public async Task LentMessagesCarryTheSameBytesAsOwnedOnesInOrder_AndPooledSendsLeaveTheirLengthOnly()
    {
        using var client = Observe(new WebSocketClient(m_Peer.Address));
        var lent = new List<string>();
        // The sequence is turned into a string inside the handler, so the list keeps no reference
        // to lent memory. As in Observe, a wrong sender or moment is written into the entry, not
        // asserted.
        client.LentMessageReceived += (WebSocketClient sender, WebSocketOpcode opcode, in ReadOnlySequence<byte> data) =>
            lent.Add((ReferenceEquals(sender, client) && m_InFrame ? "" : "misdelivered ") + opcode + ":" + Hex(data.ToArray()));
        client.Connect();
        var server = await m_Peer.AcceptAsync();
        RunUntil(() => m_Notes.Count == 1);

        // Small messages share the inbox's segments; the larger ones fill one exactly, run past it or span several.
        int[] sizes = [0, 1, 3_000, 16 * 1024, 16 * 1024 + 1, 70_000, 5];
        byte[][] messages = [.. sizes.Select(size => LengthPrefixedFrame.Pattern(size, size))];
        await server.SendBinaryAsync(messages);
        await server.SendTextAsync("end");
        // Seven binary messages, the closing text and the earlier "open" make nine notes.
        RunUntil(() => m_Notes.Count == sizes.Length + 2);

        string[] expected = [.. messages.Select(m => "Binary:" + Hex(m)), "Text:" + Hex(Encoding.UTF8.GetBytes("end"))];
        // Skips "open", which has no counterpart among the lent messages; both events must then
        // give identical lists.
        Assert.Equal(expected, m_Notes.Skip(1));
        Assert.Equal(expected, lent);

        // A rented array larger than the message, with stale bytes past its length.
        var rented = ArrayPool<byte>.Shared.Rent(100);
        rented.AsSpan().Fill(0xEE);
        LengthPrefixedFrame.Pattern(40, 7).CopyTo(rented, 0);
        // The peer must receive exactly the 40 bytes, with none of the 0xEE filler. The test does
        // not use or return the array after handing it over.
        client.SendPooled(rented, 40);
        Assert.Equal(LengthPrefixedFrame.Pattern(40, 7), await server.ReceiveBinaryAsync());
        // A length beyond the array, here 5 for 4 bytes, is rejected by the call itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => client.SendPooled(new byte[4], 5));
    }

    /// <summary>
    /// Attaches the handlers before the caller can connect, so no notification is missed, and
    /// returns the same client so that it can wrap the constructor call.
    /// </summary>
    private WebSocketClient Observe(WebSocketClient client)
    {
        client.Opened += (sender, _) => Note(sender, "open");
        client.MessageReceived += (sender, e) => Note(sender, e.Opcode + ":" + Hex(e.RawData));
        client.Closed += (sender, e) => Note(sender, $"close:{e.Code}:{e.Reason}");
        client.ErrorOccurred += (sender, e) => Note(sender, "error:" + e.Message);
        return client;

        // A failed assertion here would only be logged by the frame loop, so a misdelivery is written into the notes.
        void Note(object? sender, string note)
        {
            // A notification must carry this client as sender and arrive on the main thread within
            // a frame. Otherwise "open" becomes "misdelivered open" and the test's comparison of
            // notes fails.
            var misdelivered = !ReferenceEquals(client, sender) || !MainThread.IsCurrent || !m_InFrame;
            m_Notes.Add(misdelivered ? "misdelivered " + note : note);
        }
    }

    /// <summary>
    /// Fails the test if the time runs out. Conditions compare the note count for equality, and
    /// notes are never removed, so one notification too many can also end in a timeout.
    /// </summary>
    private static void RunUntil(Func<bool> condition) => Assert.True(EngineFrames.RunUntilRealtime(condition, s_Timeout));

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
