/*
 * Runs the WebSocket module in a small game scene against a real server peer on the local machine.
 * Most tests connect first, then exchange length-prefixed frames and step the frame loop until the
 * expected events have arrived. Module events are recorded with sender, text, packet and frame,
 * and exceptions that reach the frame loop go to a second list, so a test can tell a reported
 * failure from an escaping one. The remaining tests cover how the module finds its codec, how a
 * failed connect is reported and how the channel is shut down.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Kernel;
using Framework.WebSocket;
using Platform.WebSockets;
using TestSupport;

namespace Framework.Tests.WebSocket;

/// <summary>
/// The test framework makes a new instance for each test case, so peer, events and failures are not
/// shared between cases. The peer starts before the test body and is disposed after it.
/// </summary>
public sealed class WebSocketModuleTests : FrameworkTestBase, IAsyncLifetime
{
    /// <summary>
    /// The module finds the codec by this full type name. It must follow the helper's namespace and
    /// class name, or loading ends in the "Can not find helper type" warning.
    /// </summary>
    private const string TestCodec = "Framework.Tests.WebSocket.TestWebSocketHelper";

    /// <summary>
    /// Events in the order they arrived. It fills only after Subscribe was called. After
    /// ConnectAsync index 0 is the connected event, so tests look for the next one at index 1.
    /// </summary>
    private readonly List<(string Kind, object? Sender, string? Text, TestWebSocketPacket? Packet, int Frame)> m_Events = [];
    /// <summary>
    /// Exceptions that the frame loop caught from a hook. Receive failures are expected to stay out
    /// of it, while failures in sending are expected to land in it.
    /// </summary>
    private readonly List<Exception> m_LoopFailures = [];
    /// <summary>
    /// Set by InitializeAsync before a test body runs, hence no null check where it is used.
    /// </summary>
    private WebSocketPeer m_Peer = null!;

    public async Task InitializeAsync() => m_Peer = await WebSocketPeer.StartAsync();

    public async Task DisposeAsync() => await m_Peer.DisposeAsync();

    [Fact]
    public void InitMakesTheNamedCodecAChildOfTheModuleAndOneChannel()
    {
        var module = LoadGame($$"""{ "m_WebSocketHelperTypeName": "{{TestCodec}}" }""");
        var channel = module.GetWebSocketChannel()!;
        var helper = Assert.IsType<TestWebSocketHelper>(channel.WebSocketHelper);
        Assert.Equal("WebSocket Helper", helper.SceneObject.Name);
        Assert.Same(((Component)module).Transform, helper.Transform.Parent);
        // Moving an object under a new parent can change its local scale, so the scale is checked
        // to be one.
        Assert.Equal(Vector3.One, helper.Transform.LocalScale);

        // Two refusals with different reasons: no helper is given, then a channel exists already.
        // Each logs one error, in the order compared at the end.
        Assert.Null(module.CreateWebSocketChannel(null));
        Assert.Null(module.CreateWebSocketChannel(helper));
        module.DestroyWebSocketChannel();
        Assert.Null(module.GetWebSocketChannel());
        Assert.Equal(1, helper.Core.ShutdownCount);
        // The same helper may serve again once the old channel has been destroyed.
        Assert.NotNull(module.CreateWebSocketChannel(helper));
        Assert.Equal(
            ["WebSocketModule : WebSocket Helper is null.", "WebSocketModule : WebSocketChannel is already exist."],
            LogSink.Messages(LogType.Error));
    }

    [Fact]
    public void WithoutTypeNameTheSceneSuppliedCodecIsUsed()
    {
        // With an empty type name the module falls back to the component that "$ref" 20 points to,
        // which is the one with id 20 in the extra object.
        var module = LoadGame("""{ "m_WebSocketHelperTypeName": "", "m_CustomWebSocketHelper": { "$ref": 20 } }""",
            """{ "name": "Codec", "components": [ { "type": "Framework.Tests.WebSocket.TestWebSocketHelper", "id": 20 } ] }""");
        // The codec in the scene itself, renamed and moved under the module; a copy would have left "Codec" in place.
        var custom = SceneManager.FindObject("WebSocket/WebSocket Helper")!.GetComponent<TestWebSocketHelper>();
        Assert.Same(custom, module.GetWebSocketChannel()!.WebSocketHelper);
        Assert.Null(SceneManager.FindObject("Codec"));
        Assert.Empty(LogSink.Messages(LogType.Warning));
        Assert.Empty(LogSink.Messages(LogType.Error));
    }

    /// <summary>
    /// Three ways to have no codec: neither a type name nor a scene component, a name that no type
    /// has, and a type that exists but does not derive from the helper base. For the last one this
    /// test class itself serves.
    /// </summary>
    [Theory]
    [InlineData("", "You must set custom helper with 'Framework.WebSocket.WebSocketHelperBase' type first.")]
    [InlineData("Nowhere.Codec", "Can not find helper type 'Nowhere.Codec'.")]
    [InlineData("Framework.Tests.WebSocket.WebSocketModuleTests", "Type 'Framework.WebSocket.WebSocketHelperBase' is not assignable from 'Framework.Tests.WebSocket.WebSocketModuleTests'.")]
    public void InitWithoutUsableCodecLogsAndMakesNoChannel(string typeName, string warning)
    {
        var module = LoadGame($$"""{ "m_WebSocketHelperTypeName": "{{typeName}}" }""");
        Assert.Null(module.GetWebSocketChannel());
        // The reason is a warning and the outcome a single error; both lists are compared whole,
        // so no further message may appear.
        Assert.Equal([warning], LogSink.Messages(LogType.Warning));
        Assert.Equal(["Can not create WebSocket helper."], LogSink.Messages(LogType.Error));
    }

    [Fact]
    public async Task ConnectsToExactlyTheAddressGiven_ThenThreePacketsLeaveInThreeFramesAsOneMessageEach()
    {
        // Other tests reach the peer by its address with port 0. The 9000 given here must not
        // change where the channel connects, or no connection would be accepted.
        var (channel, server) = await ConnectAsync(port: 9000);
        var connected = Assert.Single(m_Events);
        Assert.Equal("connected", connected.Kind);
        Assert.Same(channel, connected.Sender);
        Assert.True(((WebSocketChannel)channel).Active);

        var core = Codec(channel).Core;
        for (var id = 1; id <= 3; id++)
        {
            // All three packets are queued before a frame runs, so the loop below shows how fast
            // the queue empties.
            channel.Send(new TestWebSocketPacket(id, LengthPrefixedFrame.Pattern(id * 10, id)));
        }

        for (var id = 1; id <= 3; id++)
        {
            EngineLoop.Step(1f / 60);
            // The count equals the number of frames stepped: after the second frame two packets
            // have been serialized and the third still waits.
            Assert.Equal(id, core.SerializeCount);
            Assert.Equal(LengthPrefixedFrame.Encode(id, LengthPrefixedFrame.Pattern(id * 10, id)), await server.ReceiveBinaryAsync());
        }

        // Each packet was written from position 0, so nothing of the packet before it stands in
        // front.
        Assert.Equal([0L, 0L, 0L], core.SerializePositions);
        // Confirms that no fourth message follows, such as an empty one or the rest of a split
        // packet.
        Assert.True(await server.StaysQuietAsync(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public async Task PacketsOfEverySizeLeaveWhole_EachInItsOwnMessage()
    {
        var (channel, server) = await ConnectAsync();

        // Larger then smaller: a reused array holds old bytes past the new packet's end, which must not leave.
        int[] lengths = [0, 250, 100_000, 3, 5_000];
        foreach (var length in lengths)
        {
            // The length also serves as packet id and as pattern seed, so the packets differ in
            // content as well as in size.
            channel.Send(new TestWebSocketPacket(length, LengthPrefixedFrame.Pattern(length, length)));
        }

        foreach (var length in lengths)
        {
            EngineLoop.Step(1f / 60);
            Assert.Equal(LengthPrefixedFrame.Encode(length, LengthPrefixedFrame.Pattern(length, length)), await server.ReceiveBinaryAsync());
        }

        // The counter includes the headers: the bodies sum to 105,253 bytes, and one header is
        // added for each of the five packets.
        Assert.Equal(lengths.Sum(l => l + LengthPrefixedFrame.HeaderLength), ((WebSocketChannel)channel).Info.BytesSent);
    }

    [Fact]
    public async Task IncomingMessagesAreCutIntoPacketsAcrossMessageBoundaries()
    {
        var (channel, server) = await ConnectAsync();
        // The position of this stream shows how much of the current header or body has arrived,
        // which lets the test see a half-received packet.
        var receiving = ((WebSocketChannel)channel).ReceiveAgent.MemoryStream;

        // Two whole packets, the second without body, and the first three header bytes of a third.
        var third = LengthPrefixedFrame.Encode(3, LengthPrefixedFrame.Pattern(100_000));
        await server.SendBinaryAsync(LengthPrefixedFrame.Concat(
            LengthPrefixedFrame.Encode(1, [1, 1]), LengthPrefixedFrame.Encode(2, []), third[..3]));
        RunUntil(() => Received().Count == 2);
        // Both whole packets have been taken out, and only the three header bytes of the third are
        // left.
        Assert.Equal(3, receiving.Position);

        // A text message changes nothing; the third packet completes over two more messages, then one more follows.
        await server.SendTextAsync("ignored");
        await server.SendBinaryAsync(third[3..50_000]);
        // Together with the three bytes sent earlier, 50,000 bytes of the packet have arrived. Its
        // header has been decoded and removed, so the position counts only body bytes.
        RunUntil(() => receiving.Position == 50_000 - LengthPrefixedFrame.HeaderLength);
        Assert.Equal(2, Received().Count);
        // One message ends packet 3 and carries all of packet 4, so reading must go on after a
        // packet completes in the middle of a message.
        await server.SendBinaryAsync(LengthPrefixedFrame.Concat(third[50_000..], LengthPrefixedFrame.Encode(4, [4])));
        RunUntil(() => Received().Count == 4);

        var received = Received();
        Assert.Equal([1, 2, 3, 4], received.Select(e => e.Packet!.PacketId));
        Assert.Equal(LengthPrefixedFrame.Pattern(100_000), received[2].Packet!.Body);
        // Both packets came in one message and must be delivered in one frame, not spread over
        // two.
        Assert.Equal(received[0].Frame, received[1].Frame);
        Assert.All(received, e => Assert.IsType<ReceiveAgent>(e.Sender));
        // The body decoder sees a stream exactly as long as the announced body, also for the empty
        // body and after the large one, with nothing of another packet behind it.
        Assert.Equal([2L, 0L, 100_000L, 1L], Codec(channel).Core.BodyStreamLengths);
        Assert.Empty(Codec(channel).Core.Breaches);
    }

    [Fact]
    public async Task ServerCloseDeactivatesWithItsReason_ReConnectAsksTheSameClientAgainWithResetAgents()
    {
        var (channel, server) = await ConnectAsync();
        var client = ((WebSocketChannel)channel).Socket;
        // Five bytes are less than a header, so the receive agent is left with a partial one. The
        // reconnect below has to discard it.
        await server.SendBinaryAsync(LengthPrefixedFrame.Encode(1, [1])[..5]);
        await server.CloseAsync("maintenance");
        // Waits for the connected event plus the disconnect.
        RunUntil(() => m_Events.Count == 2);
        Assert.Equal(("disconnect", "maintenance"), (m_Events[1].Kind, m_Events[1].Text));
        Assert.Same(channel, m_Events[1].Sender);
        Assert.False(((WebSocketChannel)channel).Active);
        // Sending while inactive logs an error instead of throwing, and the packet is not kept for
        // later.
        channel.Send(new TestWebSocketPacket(1, []));
        Assert.Equal(["WebSocketModule : Socket is not active."], LogSink.Messages(LogType.Error));

        channel.ReConnect();
        Assert.Same(client, ((WebSocketChannel)channel).Socket);
        var receiving = ((WebSocketChannel)channel).ReceiveAgent.MemoryStream;
        // The stream is empty again and sized for the 8 bytes of a header. If the five old bytes
        // were kept, the next header would be read from the wrong place.
        Assert.Equal((0L, 8L), (receiving.Position, receiving.Length));
        // The client object is the same, but the peer sees a new connection, so the earlier server
        // side cannot be used any more.
        var second = await m_Peer.AcceptAsync();
        RunUntil(() => m_Events.Count == 3);
        Assert.Equal("connected", m_Events[2].Kind);

        await second.SendBinaryAsync(LengthPrefixedFrame.Encode(2, [2]));
        channel.Send(new TestWebSocketPacket(3, [3]));
        RunUntil(() => Received().Count == 1);
        Assert.Equal(2, Received()[0].Packet!.PacketId);
        // Packet 3 is the first message on the new connection, which shows that the packet refused
        // while inactive was dropped.
        Assert.Equal(LengthPrefixedFrame.Encode(3, [3]), await second.ReceiveBinaryAsync());
    }

    [Fact]
    public async Task CloseConnectByTheGameFiresNoDisconnect()
    {
        var (channel, server) = await ConnectAsync();
        // Taken before the close, because the channel lets go of its socket and the closed state
        // could not be watched afterwards.
        var client = ((WebSocketChannel)channel).Socket!;
        channel.CloseConnect();
        Assert.Equal("", await server.ClosedByClient);

        // The client's own close notification is queued by now and delivered in these frames, to nobody.
        Assert.True(SpinWait.SpinUntil(() => client.ReadyState == WebSocketReadyState.Closed, TcpPeer.DefaultTimeout));
        EngineFrames.RunFrames(3);
        // Without a socket the error differs from that of an inactive one: "not connected" here,
        // "not active" after a close by the server.
        channel.Send(new TestWebSocketPacket(1, []));

        Assert.Equal(["connected"], m_Events.Select(e => e.Kind));
        Assert.Null(((WebSocketChannel)channel).Socket);
        Assert.Equal(["WebSocketModule : Socket is not connected."], LogSink.Messages(LogType.Error));
        // Closing again without a socket must pass without an exception.
        channel.CloseConnect();
    }

    [Fact]
    public async Task InvalidHeaderIsDecodedAgainWithEveryLaterMessageUntilTheNextConnect()
    {
        var (channel, server) = await ConnectAsync();
        // Two arguments make two messages, unlike the joined arrays in other tests. The bad header
        // is rejected at the first message and stays in the stream; the second message makes it be
        // decoded again, so packet 5 is never reached.
        await server.SendBinaryAsync(LengthPrefixedFrame.Encode(CodecCore.InvalidHeader, []), LengthPrefixedFrame.Encode(5, [5]));
        // One connected event and two exceptions.
        RunUntil(() => m_Events.Count == 3);

        Assert.Equal(2, m_Events.Count(e => e.Kind == "exception" && e.Text == "WebSocketModule : Packet header is invalid."));
        Assert.All(m_Events.Skip(1), e => Assert.IsType<ReceiveAgent>(e.Sender));
        Assert.Equal(Enumerable.Repeat(">>>WebSocketModule Receive Exception: Packet header is invalid.", 2), LogSink.Messages(LogType.Error));
        // A header the codec calls invalid does not deactivate the channel, whereas a codec that
        // throws does.
        Assert.True(((WebSocketChannel)channel).Active);

        // A new connect starts with an empty receive stream, so the stuck header is gone and
        // packet 6 can be read.
        channel.Connect(m_Peer.Address, 0);
        var second = await m_Peer.AcceptAsync();
        await second.SendBinaryAsync(LengthPrefixedFrame.Encode(6, [6]));
        RunUntil(() => Received().Count == 1);
        Assert.Equal(6, Received()[0].Packet!.PacketId);
    }

    /// <summary>
    /// Rows without a message must let receiving go on; rows with one must stop it. In the second
    /// row the announced length is negative, which is handled like a packet without body.
    /// </summary>
    public static TheoryData<int, int, string?> ReceiveFaults => new()
    {
        // header id, announced body length, exception message (null: none, receiving goes on)
        { CodecCore.DropBody, 2, null },
        { 7, -5, null },
        { CodecCore.ThrowOnBody, 2, "body decoder failed" },
        { CodecCore.ThrowOnHeader, 2, "header decoder failed" },
    };

    [Theory]
    [MemberData(nameof(ReceiveFaults))]
    public async Task CodecResultsOnReceive(int packetId, int announcedLength, string? exceptionMessage)
    {
        var (channel, server) = await ConnectAsync();
        // A negative length cannot size an array, so nothing is sent as body in that case.
        var body = announcedLength > 0 ? new byte[announcedLength] : [];
        // Packet 8 follows in the same message as a marker: whether it arrives tells if reading
        // went on after the faulty packet.
        await server.SendBinaryAsync(LengthPrefixedFrame.Concat(
            LengthPrefixedFrame.EncodeWithLength(announcedLength, packetId, body), LengthPrefixedFrame.Encode(8, [8])));

        if (exceptionMessage == null)
        {
            RunUntil(() => Received().Any(e => e.Packet!.PacketId == 8));
            // A dropped body yields no packet, so only 8 arrives. Packet 7 with length -5 is
            // delivered and 8 after it, so the bad length did not shift the reading position.
            Assert.Equal(packetId == CodecCore.DropBody ? [8] : [7, 8], Received().Select(e => e.Packet!.PacketId));
            Assert.Empty(LogSink.Messages(LogType.Error));
            Assert.True(((WebSocketChannel)channel).Active);
        }
        else
        {
            RunUntil(() => m_Events.Count == 2);
            Assert.Equal(("exception", exceptionMessage), (m_Events[1].Kind, m_Events[1].Text));
            Assert.IsType<ReceiveAgent>(m_Events[1].Sender);
            Assert.Equal([">>>WebSocketModule Receive Exception: " + exceptionMessage], LogSink.Messages(LogType.Error));
            Assert.False(((WebSocketChannel)channel).Active);
            // Packet 8 was in the same message but is not delivered, since the failure ends the
            // reading.
            Assert.Empty(Received());
        }

        // In all rows the failure, if any, is reported by event and log and does not reach the
        // frame loop.
        Assert.Empty(m_LoopFailures);
    }

    [Fact]
    public async Task AHeaderAnnouncingMoreThanTheCodecsLimitIsAnErrorThatClosesTheConnection()
    {
        var (channel, server) = await ConnectAsync();
        ((TestWebSocketHelper)((WebSocketChannel)channel).WebSocketHelper).Limit = 16;
        // 17 is one above the limit of 16. No body bytes are sent for it, so the header alone must
        // trigger the error, before a body is waited for.
        await server.SendBinaryAsync(LengthPrefixedFrame.Concat(LengthPrefixedFrame.EncodeWithLength(17, 5, []), LengthPrefixedFrame.Encode(6, [6])));
        RunUntil(() => m_Events.Any(e => e.Kind == "exception"));

        var exception = Assert.Single(m_Events, e => e.Kind == "exception");
        Assert.Equal("WebSocketModule : Packet length 17 is above the limit of 16 bytes.", exception.Text);
        Assert.IsType<ReceiveAgent>(exception.Sender);
        Assert.Equal([">>>WebSocketModule Receive Exception: Packet length 17 is above the limit of 16 bytes."], LogSink.Messages(LogType.Error));
        Assert.False(((WebSocketChannel)channel).Active);
        // The socket is dropped too, not only marked inactive, so packet 6 from the same message
        // is never delivered.
        Assert.Null(((WebSocketChannel)channel).Socket);
        Assert.Empty(Received());
    }

    /// <summary>
    /// A packet with a body and one that is complete with its header, since the second has no body
    /// bytes to wait for.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public async Task APacketWhoseSubscriberFailsIsReportedOnceAndNeverDeliveredAgain(int bodyLength)
    {
        var (channel, server) = await ConnectAsync();
        var attempts = 0;
        // Added after the recording subscribers of ConnectAsync, so packet 5 is in the event list
        // although this subscriber throws.
        Game.GetModule<IEventModule>()!.Subscribe<WebSocketReceiveEventArgs>((_, e) =>
        {
            if (((TestWebSocketPacket)((WebSocketReceiveEventArgs)e).Packet!).PacketId == 5)
            {
                attempts++;
                throw new InvalidOperationException("subscriber failed");
            }
        });

        await server.SendBinaryAsync(LengthPrefixedFrame.Encode(5, LengthPrefixedFrame.Pattern(bodyLength)));
        RunUntil(() => m_Events.Any(e => e.Kind == "exception"));
        // More data makes the agent read on. If packet 5 were still in its stream, it would be
        // delivered a second time here and attempts would be 2.
        await server.SendBinaryAsync(LengthPrefixedFrame.Encode(6, [6]));
        RunUntil(() => Received().Any(e => e.Packet!.PacketId == 6));

        Assert.Equal(1, attempts);
        Assert.Equal([5, 6], Received().Select(e => e.Packet!.PacketId));
        var exception = Assert.Single(m_Events, e => e.Kind == "exception");
        Assert.Equal("subscriber failed", exception.Text);
        Assert.IsType<ReceiveAgent>(exception.Sender);
        Assert.Equal([">>>WebSocketModule Receive Exception: subscriber failed"], LogSink.Messages(LogType.Error));
        // Inactive stops sending, but the socket was not closed, which is why packet 6 could still
        // arrive.
        Assert.False(((WebSocketChannel)channel).Active);
        Assert.Empty(m_LoopFailures);
    }

    [Fact]
    public async Task RefusedSerializationIsReportedAndTheNextPacketStillLeaves()
    {
        var (channel, server) = await ConnectAsync();
        channel.Send(new TestWebSocketPacket(CodecCore.RefuseToSerialize, []));
        channel.Send(new TestWebSocketPacket(2, [2]));
        // One packet is handled per frame, so the refused one uses up the first frame and packet 2
        // leaves in the second.
        EngineFrames.RunFrames(2);

        Assert.Equal(("exception", "WebSocketModule : Serialized packet failed."), (m_Events[1].Kind, m_Events[1].Text));
        Assert.IsType<SendAgent>(m_Events[1].Sender);
        Assert.Equal([">>>WebSocketModule Send Exception: Serialized packet failed."], LogSink.Messages(LogType.Error));
        // A refusal costs only the packet concerned. Compare a serializer that throws, which
        // deactivates the channel.
        Assert.True(((WebSocketChannel)channel).Active);
        Assert.Equal(LengthPrefixedFrame.Encode(2, [2]), await server.ReceiveBinaryAsync());
    }

    [Fact]
    public async Task SerializerFailureDeactivatesAndReachesTheFrameLoop()
    {
        var (channel, _) = await ConnectAsync();
        channel.Send(new TestWebSocketPacket(CodecCore.ThrowOnSerialize, []));
        // The exception does not come out of Step: the loop catches it from the hook and passes it
        // to the collected failures.
        EngineLoop.Step(1f / 60);

        Assert.Equal("serializer failed", Assert.Single(m_LoopFailures).Message);
        // The same failure is also fired as an event and logged, so it is reported in three
        // places.
        Assert.Equal(("exception", "serializer failed"), (m_Events[1].Kind, m_Events[1].Text));
        Assert.IsType<SendAgent>(m_Events[1].Sender);
        Assert.Equal([">>>WebSocketModule Send Exception: serializer failed"], LogSink.Messages(LogType.Error));
        Assert.False(((WebSocketChannel)channel).Active);
    }

    [Fact]
    public async Task AClientThatCannotTakeTheMessageDeactivatesTheChannel()
    {
        var (channel, server) = await ConnectAsync();
        await server.CloseAsync("bye");
        // Waits for the disconnect, by which time the client is closed and the channel inactive.
        RunUntil(() => m_Events.Count == 2);

        // As if the close had not been delivered yet: the channel still thinks it is active.
        ((WebSocketChannel)channel).Active = true;
        channel.Send(new TestWebSocketPacket(1, []));
        EngineLoop.Step(1f / 60);

        // The client refuses the message when the frame tries to send it, so the failure appears
        // in the loop, not at the Send call.
        Assert.Equal("WebSocket is not open.", Assert.Single(m_LoopFailures).Message);
        Assert.Equal(("exception", "WebSocket is not open."), (m_Events[2].Kind, m_Events[2].Text));
        Assert.IsType<SendAgent>(m_Events[2].Sender);
        // The prefix is "Exception", not "Send Exception" as for a serializer failure, so the log
        // tells the two steps apart.
        Assert.Equal([">>>WebSocketModule Exception: WebSocket is not open."], LogSink.Messages(LogType.Error));
        Assert.False(((WebSocketChannel)channel).Active);
    }

    [Fact]
    public void ClientErrorsAreLoggedAndFired_FollowedByTheDisconnect()
    {
        var channel = LoadGame($$"""{ "m_WebSocketHelperTypeName": "{{TestCodec}}" }""").GetWebSocketChannel()!;
        Subscribe();
        // Nothing has been connected yet, so there is no client to ask again. The call must leave
        // no event and no log line, which the exact comparisons below would show.
        channel.ReConnect();
        using var refusing = new RefusingPort();
        channel.Connect($"ws://127.0.0.1:{refusing.Port}/ws", 0);
        // The failed attempt gives two events, the error and then the disconnect, although no
        // connected event came before.
        RunUntil(() => m_Events.Count == 2);

        Assert.Equal("error", m_Events[0].Kind);
        Assert.Same(channel, m_Events[0].Sender);
        // The text comes from the client and may differ by system, so it is compared with the
        // fired event instead of a fixed string.
        Assert.Equal([">>>WebSocketModule Error: " + m_Events[0].Text], LogSink.Messages(LogType.Error));
        Assert.Equal(("disconnect", ""), (m_Events[1].Kind, m_Events[1].Text));
    }

    [Fact]
    public void AnAddressTheClientRefusesFailsTheConnectCall()
    {
        var channel = LoadGame($$"""{ "m_WebSocketHelperTypeName": "{{TestCodec}}" }""").GetWebSocketChannel()!;
        Subscribe();

        // Game code connects from inside its frames: a frame on this thread makes it the main thread, whatever ran before.
        EngineLoop.Step(1f / 60);
        // The address has the wrong scheme, which is found at once, so the caller gets the
        // exception directly.
        var failure = Assert.Throws<ArgumentException>(() => channel.Connect("http://127.0.0.1/ws", 0));

        const string message = "'http://127.0.0.1/ws' is not a WebSocket address. (Parameter 'address')";
        Assert.Equal(message, failure.Message);
        Assert.Equal([">>>WebSocketModule ReConnect Exception: " + message], LogSink.Messages(LogType.Error));
        // Besides the throw there is exactly one event, sent by the channel; no disconnect
        // follows, since no connection was tried.
        Assert.Equal([("exception", (object?)channel, message)], m_Events.Select(e => (e.Kind, e.Sender, e.Text)));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("clear")]
    public void TheChannelIsShutDownWhileTheModuleStillHoldsItThenDropped(string how)
    {
        var module = LoadGame($$"""{ "m_WebSocketHelperTypeName": "{{TestCodec}}" }""");
        var channel = module.GetWebSocketChannel()!;
        IWebSocketChannel? heldDuringShutdown = null;
        // Runs while the codec shuts down and notes what the module returns at that moment. If the
        // module dropped its channel first, this would be null.
        Codec(channel).Core.OnShutdown = () => heldDuringShutdown = module.GetWebSocketChannel();

        if (how == "destroy")
        {
            module.DestroyWebSocketChannel();
        }
        else
        {
            // Destroys the kernel's object, not the module's own, so the module must be cleared by
            // way of the kernel. The destruction takes effect in the frame stepped next.
            SceneObject.Destroy(SceneManager.FindObject("Game")!);
            EngineLoop.Step(1f / 60);
        }

        Assert.Same(channel, heldDuringShutdown);
        Assert.Null(module.GetWebSocketChannel());
    }

    [Fact]
    public async Task DestroyingTheGameShutsTheChannelDown()
    {
        var (channel, server) = await ConnectAsync();
        // Fetched while the game still exists, so that it can be asked for its channel afterwards.
        var module = Game.GetModule<IWebSocketModule>()!;
        SceneObject.Destroy(SceneManager.FindObject("Game")!);
        EngineLoop.Step(1f / 60);

        // The server must see a close started by the client, so the connection is not left open
        // behind the destroyed game.
        Assert.Equal("", await server.ClosedByClient);
        Assert.Null(module.GetWebSocketChannel());
        // One shutdown, although both the destruction and the closing of the connection lead
        // through the channel.
        Assert.Equal(1, Codec(channel).Core.ShutdownCount);
    }

    /// <summary>Loads a game scene with the kernel, the event and reference pool modules and a configured WebSocket module.</summary>
    private IWebSocketModule LoadGame(string moduleFields, string? extraObject = null)
    {
        // The comma belongs to the extra object: without one it would leave a trailing comma in
        // the JSON list. Both strings are inserted as they are and must be valid JSON objects.
        var extra = extraObject == null ? "" : "," + extraObject;
        var document = SceneDocument.Parse($$"""
            {
              "name": "Game",
              "objects": [
                { "name": "Game", "components": [
                    { "type": "Framework.Kernel.Game" },
                    { "type": "Framework.Event.EventModule" },
                    { "type": "Framework.Kernel.ReferencePoolModule" } ] },
                { "name": "WebSocket", "components": [ { "type": "Framework.WebSocket.WebSocketModule", "fields": {{moduleFields}} } ] }
                {{extra}}
              ]
            }
            """, "Game.json")!;
        SceneManager.LoadScene(document);
        // Added once the scene is loaded, so the list holds failures from the frames that follow
        // and not from loading.
        EngineLoop.HookException += m_LoopFailures.Add;
        return Game.GetModule<IWebSocketModule>()!;
    }

    /// <summary>
    /// Needs a loaded game, as the event module comes from it, and must run before Connect, or the
    /// connected event would be missing from the list.
    /// </summary>
    private void Subscribe()
    {
        var events = Game.GetModule<IEventModule>()!;
        events.Subscribe<WebSocketConnectedEventArgs>((sender, _) => Add("connected", sender, null));
        events.Subscribe<WebSocketDisconnectEventArgs>((sender, e) => Add("disconnect", sender, ((WebSocketDisconnectEventArgs)e).Reason));
        events.Subscribe<WebSocketErrorEventArgs>((sender, e) => Add("error", sender, ((WebSocketErrorEventArgs)e).ErrorMessage));
        events.Subscribe<WebSocketExceptionEventArgs>((sender, e) => Add("exception", sender, ((WebSocketExceptionEventArgs)e).ExceptionMessage));
        events.Subscribe<WebSocketReceiveEventArgs>((sender, e) =>
            Add("receive", sender, null, (TestWebSocketPacket?)((WebSocketReceiveEventArgs)e).Packet));
    }

    // Everything here runs on the main thread inside a frame; anything else is recorded as a misdelivery.
    private void Add(string kind, object? sender, string? text, TestWebSocketPacket? packet = null) =>
        m_Events.Add((MainThread.IsCurrent ? kind : "off-main " + kind, sender, text, packet, Time.FrameCount));

    /// <summary>
    /// Builds a new list at each call, so a result kept in a variable does not grow; waiting
    /// conditions have to call it again.
    /// </summary>
    private List<(string Kind, object? Sender, string? Text, TestWebSocketPacket? Packet, int Frame)> Received() =>
        [.. m_Events.Where(e => e.Kind == "receive")];

    /// <summary>
    /// Returns with exactly one event recorded, the connected one, which the callers' event counts
    /// build on. The server side is awaited before frames are stepped, because the connection is
    /// made outside the frame loop and only the event needs a frame.
    /// </summary>
    private async Task<(IWebSocketChannel Channel, WebSocketPeerConnection Server)> ConnectAsync(int port = 0)
    {
        var channel = LoadGame($$"""{ "m_WebSocketHelperTypeName": "{{TestCodec}}" }""").GetWebSocketChannel()!;
        Subscribe();
        channel.Connect(m_Peer.Address, port);
        var server = await m_Peer.AcceptAsync();
        RunUntil(() => m_Events.Count == 1);
        return (channel, server);
    }

    /// <summary>
    /// Works only for scenes loaded with the test codec; another helper type would make the cast
    /// throw.
    /// </summary>
    private static TestWebSocketHelper Codec(IWebSocketChannel channel) => (TestWebSocketHelper)channel.WebSocketHelper;

    /// <summary>
    /// Measures real time, because messages arrive on their own schedule and a fixed number of
    /// frames could be over too soon. Fails the test if the condition does not hold by the timeout.
    /// </summary>
    private static void RunUntil(Func<bool> condition) => Assert.True(EngineFrames.RunUntilRealtime(condition, TcpPeer.DefaultTimeout));
}
