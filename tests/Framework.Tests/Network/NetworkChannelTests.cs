/*
 * Tests network channels over real loopback sockets, from creation and connecting through sending,
 * receiving and failing to shutdown. The constructor sets up a game with its modules, a recorder
 * for network events and a peer that plays the server; ConnectAsync gives a test both ends of an
 * established connection. Sends are queued and leave during a frame's tick, so a test has to step
 * the engine before the peer sees bytes. Receiving happens off the main thread, so tests wait for
 * recorded events instead of stepping. Failures show up in three places: error events, the error
 * log, and exceptions caught from the frame loop.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;
using TestSupport;

namespace Framework.Tests.Network;

public sealed class NetworkChannelTests : FrameworkTestBase
{
    private const string ChannelName = "battle";

    private readonly INetworkModule m_Network;
    private readonly NetworkEventRecorder m_Events;
    private readonly TestNetworkHelper m_Helper = new();
    /// <summary>
    /// Exceptions that escape a hook during a frame. The loop passes them to HookException instead
    /// of to the caller of Step, so a test has to look here for them.
    /// </summary>
    private readonly List<Exception> m_LoopFailures = [];
    private readonly TcpPeer m_Peer = TcpPeer.Start();
    private readonly Game m_Game;

    /// <summary>
    /// The recorder is built before a test can add subscribers of its own, and the step at the end
    /// must run before any test checks OnMainThread.
    /// </summary>
    public NetworkChannelTests()
    {
        m_Game = new SceneObject("Game").AddComponent<Game>();
        CreateModule<EventModule>();
        CreateModule<ReferencePoolModule>();
        CreateModule<NetworkModule>();
        m_Network = Game.GetModule<INetworkModule>()!;
        m_Events = new NetworkEventRecorder(Game.GetModule<IEventModule>()!);
        EngineLoop.HookException += m_LoopFailures.Add;
        EngineLoop.Step(1f / 60); // makes this thread the main thread
    }

    /// <summary>
    /// The peer closes last, so its closing can not be what ends a connection before the base
    /// teardown has run.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        m_Peer.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void InvalidChannelNamesAreRefusedByCreateGetAndDestroy(string? name)
    {
        Assert.Null(m_Network.CreateNetworkChannel(name, m_Helper));
        Assert.Null(m_Network.GetNetworkChannel(name));
        m_Network.DestroyNetworkChannel(name);
        // One error for each of the three calls; none of them throws.
        Assert.Equal(Enumerable.Repeat("NetworkModule : Network channel name is invalid.", 3), LogSink.Messages(LogType.Error));
    }

    [Fact]
    public void DestroyShutsTheChannelDownWhileTheModuleStillHoldsItThenForgetsIt()
    {
        var channel = m_Network.CreateNetworkChannel(ChannelName, m_Helper)!;
        INetworkChannel? heldDuringShutdown = null;
        // Looks the channel up from inside the codec's shutdown, the only moment that tells "shut
        // down, then removed" apart from the opposite order.
        m_Helper.Core.OnShutdown = () => heldDuringShutdown = m_Network.GetNetworkChannel(ChannelName);

        m_Network.DestroyNetworkChannel(ChannelName);

        Assert.Same(channel, heldDuringShutdown);
        Assert.Null(m_Network.GetNetworkChannel(ChannelName));
    }

    /// <summary>
    /// A refused create leaves no trace: after the null helper the name is still free, and after
    /// the duplicate the first channel and its helper remain. Names are compared with case, so
    /// "Battle" finds nothing. Destroying an unknown name is silent, as the final list of just two
    /// errors shows.
    /// </summary>
    [Fact]
    public void ChannelsAreKeptByExactNameUntilDestroyed()
    {
        Assert.Null(m_Network.CreateNetworkChannel(ChannelName, null));
        var channel = m_Network.CreateNetworkChannel(ChannelName, m_Helper)!;
        Assert.Null(m_Network.CreateNetworkChannel(ChannelName, new TestNetworkHelper()));
        Assert.Equal(ChannelName, channel.Name);
        Assert.Same(m_Helper, channel.NetworkHelper);
        Assert.Same(channel, m_Network.GetNetworkChannel(ChannelName));
        Assert.Null(m_Network.GetNetworkChannel("Battle"));

        m_Network.DestroyNetworkChannel("nothing here");
        m_Network.DestroyNetworkChannel(ChannelName);
        Assert.Null(m_Network.GetNetworkChannel(ChannelName));
        Assert.Equal(1, m_Helper.Core.ShutdownCount);
        Assert.Equal(
            ["NetworkModule : Network Helper is null.", "NetworkModule : Network channel is already exist, name :battle."],
            LogSink.Messages(LogType.Error));
    }

    [Theory]
    [InlineData(AddressFamily.InterNetwork)]
    [InlineData(AddressFamily.InterNetworkV6)]
    public async Task ConnectsOverIPv4AndIPv6_ReceivingBeforeSubscribersHearOfIt(AddressFamily family)
    {
        using var peer = TcpPeer.Start(family);
        using var received = new ManualResetEventSlim();
        var receivedWhileConnectedHandlerRan = new TaskCompletionSource<bool>();
        var events = Game.GetModule<IEventModule>()!;
        events.Subscribe<NetworkReceiveEventArgs>((_, _) => received.Set());
        // Blocks the connected subscriber until a packet arrives. If receiving began only after
        // the subscribers had returned, this wait would run out and give false.
        events.Subscribe<NetworkConnectedEventArgs>((_, _) => receivedWhileConnectedHandlerRan.SetResult(received.Wait(TcpPeer.DefaultTimeout)));

        var channel = Channel();
        channel.Connect(peer.Address, peer.Port);
        var server = await peer.AcceptAsync();
        await server.WriteAsync(LengthPrefixedFrame.Encode(5, [1, 2, 3]));

        var connected = Assert.Single(m_Events.WaitFor("connected"));
        Assert.Same(channel, connected.Sender);
        // The connected event comes from the socket's completion, not from a frame; no step has
        // been run for it here.
        Assert.False(connected.OnMainThread);
        Assert.True(await receivedWhileConnectedHandlerRan.Task, "no packet arrived while the connected subscriber was running");
        var receive = Assert.Single(m_Events.Of("receive"));
        Assert.IsType<ReceiveAgent>(receive.Sender);
        Assert.False(receive.OnMainThread);
        Assert.Equal(5, receive.Packet!.Id);
        Assert.Equal([1, 2, 3], receive.Packet.Body);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(7)]
    [InlineData(1)]
    public async Task PacketsQueuedInOneFrameLeaveInOneBufferDuringTheNextTick_EvenOverPartialSends(int sendSlice)
    {
        // The slice length limits how much one send may take, so small values force the rest to go
        // out in further sends. The three frames come to 11 + 8 + 308 = 327 bytes, which 7 does
        // not divide evenly, so the last send is a short one.
        var (channel, server) = await ConnectAsync();
        ((NetworkChannel)channel).SendAgent.SendSliceLength = sendSlice;
        byte[][] bodies = [[1, 2, 3], [], LengthPrefixedFrame.Pattern(300)];
        for (var i = 0; i < bodies.Length; i++)
        {
            channel.Send(new TestPacket(i, bodies[i]));
        }

        // Send only queues: the codec is not called until the next tick.
        Assert.Equal(0, m_Helper.Core.SerializeCount);
        EngineLoop.Step(1f / 60);

        // Where each packet began in the shared stream. A frame is an 8-byte header plus its body,
        // so a body of 3 puts the second packet at 11 and the empty one puts the third at 19.
        // Separate buffers would give zeros.
        Assert.Equal([0L, 11L, 19L], m_Helper.Core.SerializePositions);
        var expected = LengthPrefixedFrame.Concat([.. bodies.Select((body, i) => LengthPrefixedFrame.Encode(i, body))]);
        Assert.Equal(expected, await server.ReadExactlyAsync(expected.Length));
        Assert.Empty(m_Events.Of("error"));
    }

    [Fact]
    public async Task OnlyOneSendIsOutstanding_PacketsQueuedMeanwhileLeaveAfterItCompletes()
    {
        var (channel, server) = await ConnectAsync();
        var big = LengthPrefixedFrame.Encode(1, LengthPrefixedFrame.Pattern(16 << 20));
        // 16 MiB that the peer does not read yet, more than the sockets are expected to take up,
        // so this send stays unfinished while the next packet is queued.
        channel.Send(new TestPacket(1, LengthPrefixedFrame.Pattern(16 << 20)));
        EngineLoop.Step(1f / 60);
        channel.Send(new TestPacket(2, [42]));
        EngineFrames.RunFrames(5);
        // Five frames have passed and the second packet is still not serialized, because the first
        // send holds the stream.
        Assert.Equal(1, m_Helper.Core.SerializeCount);

        Assert.Equal(big, await server.ReadExactlyAsync(big.Length));
        // Reading on the peer's side lets the big send finish, but the waiting packet needs
        // another tick to leave, so frames run while waiting.
        Assert.True(EngineFrames.RunUntilRealtime(() => m_Helper.Core.SerializeCount == 2, TcpPeer.DefaultTimeout));
        Assert.Equal(LengthPrefixedFrame.Encode(2, [42]), await server.ReadExactlyAsync(9));
    }

    [Fact]
    public void PacketsSentFromAnotherThreadWhileFramesRunAllComeBackInOrder()
    {
        const int Count = 5000;
        using var echo = TcpPeer.StartEcho();
        var channel = Channel();
        channel.Connect(echo.Address, echo.Port);
        m_Events.WaitFor("connected");

        var sender = Task.Run(() =>
        {
            for (var id = 0; id < Count; id++)
            {
                // Both length and content follow from the id, with lengths from 0 to 299, so the
                // check below can rebuild each body and notice one that was mixed up or cut.
                channel.Send(new TestPacket(id, LengthPrefixedFrame.Pattern(id % 300, id)));
            }
        });
        // Frames must keep running while the sender works, since packets leave only in a tick.
        // Both conditions are needed: all sends made, and all echoes back.
        Assert.True(EngineFrames.RunUntilRealtime(() => sender.IsCompleted && m_Events.Of("receive").Count == Count, TimeSpan.FromSeconds(30)));

        var received = m_Events.Of("receive");
        Assert.Equal(Enumerable.Range(0, Count), received.Select(e => e.Packet!.Id));
        Assert.All(received, e => Assert.Equal(LengthPrefixedFrame.Pattern(e.Packet!.Id % 300, e.Packet.Id), e.Packet.Body));
        Assert.Empty(m_Events.Of("error"));
        // The ids prove the order; the codec's own list of breaches must be empty as well.
        Assert.Empty(m_Helper.Core.Breaches);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1)]
    [InlineData(1000)]
    public async Task FragmentedOrCoalescedBytesYieldExactlyTheSentPacketsInOrder(int writeChunk)
    {
        // Byte-by-byte writes keep to small bodies; the others carry a body that outgrows the initial 64 KiB buffer.
        int[] bodyLengths = writeChunk == 1 ? [3, 0, 17] : [3, 0, 200_000, 17];
        var (channel, server) = await ConnectAsync();
        var frames = bodyLengths.Select((length, i) => LengthPrefixedFrame.Encode(i, LengthPrefixedFrame.Pattern(length, i))).ToArray();
        var wire = LengthPrefixedFrame.Concat(frames);
        // The wire is 200,052 bytes for the long set, so chunks of 1000 make 201 writes, and the
        // short set is 44 single bytes. With int.MaxValue everything goes in one write: the offset
        // starts at 0, so adding the chunk ends the loop without overflow.
        for (var offset = 0; offset < wire.Length; offset += writeChunk)
        {
            await server.WriteAsync(wire[offset..Math.Min(wire.Length, offset + writeChunk)]);
        }

        var received = m_Events.WaitFor("receive", bodyLengths.Length);
        Assert.Equal(
            bodyLengths.Select((length, i) => (i, Convert.ToHexString(LengthPrefixedFrame.Pattern(length, i)))),
            received.Select(e => (e.Packet!.Id, Convert.ToHexString(e.Packet.Body))));
        // The stream given to the codec for a body holds that body alone, however the bytes
        // arrived.
        Assert.Equal(bodyLengths.Select(length => (long)length), m_Helper.Core.BodyStreamLengths);
        Assert.Empty(m_Helper.Core.Breaches);
        if (bodyLengths.Contains(200_000))
        {
            // The large body was read into this stream, which had to grow for it and is still that
            // large for the small packet after it.
            Assert.True(((NetworkChannel)channel).ReceiveAgent.MemoryStream.Capacity >= 200_000);
        }
    }

    [Fact]
    public async Task AHeaderAnnouncingMoreThanTheCodecsLimitIsAnErrorThatClosesTheConnectionWithoutAllocating()
    {
        var (channel, server) = await ConnectAsync();
        var header = new byte[LengthPrefixedFrame.HeaderLength];
        // Announces 256 MiB, 268435456 bytes, against a limit of 16 MiB. No body is sent, so the
        // refusal has to come from the header alone.
        LengthPrefixedFrame.WriteHeader(header, 256 << 20, 7);
        await server.WriteAsync(header);

        var error = Assert.Single(m_Events.WaitFor("error"));
        Assert.Equal("NetworkModule : Packet length 268435456 is above the limit of 16777216 bytes.", error.ErrorMessage);
        Assert.IsType<ReceiveAgent>(error.Sender);
        Assert.True(await server.SeesEndOfStreamAsync());
        // The capacity is still the default, so the announced length was rejected before the
        // buffer was sized for it.
        Assert.Equal(SocketAgent.DefaultBufferLength, ((NetworkChannel)channel).ReceiveAgent.MemoryStream.Capacity);
        channel.Send(new TestPacket(1, [1]));
        // "Not connected" and not "not active": this error removes the socket, unlike a failure in
        // the codec.
        Assert.Equal("NetworkModule : Socket is not connected.", Assert.Single(LogSink.Messages(LogType.Error)));
    }

    [Fact]
    public async Task AHugeBodyGetsItsBufferForThatPacketOnly()
    {
        // Raises the codec's limit to 64 MiB, since the 48 MiB body below would be refused under
        // the limit of 16 MiB.
        m_Helper.MaxPacketLength = 64 << 20;
        var (channel, server) = await ConnectAsync();
        // Taken before the packets arrive, so the final check is on the same stream that had to
        // hold the huge body.
        var stream = ((NetworkChannel)channel).ReceiveAgent.MemoryStream;
        var huge = LengthPrefixedFrame.Pattern(48 << 20);
        await server.WriteAsync(LengthPrefixedFrame.Concat(LengthPrefixedFrame.Encode(1, huge), LengthPrefixedFrame.Encode(2, [2])));

        // Waits for the small packet too: the capacity is compared only after a packet has
        // followed the huge one.
        var received = m_Events.WaitFor("receive", 2);
        Assert.Equal(huge.Length, received[0].Packet!.Body.Length);
        Assert.Equal([2], received[1].Packet!.Body);
        Assert.Equal(SocketAgent.DefaultBufferLength, stream.Capacity);
    }

    [Fact]
    public async Task InvalidHeaderStopsReceivingWithoutReadingFurther_WhileTheChannelStaysActive()
    {
        var (channel, server) = await ConnectAsync();
        var tail = LengthPrefixedFrame.Encode(3, [3, 3, 3]);
        await server.WriteAsync(LengthPrefixedFrame.Concat(
            LengthPrefixedFrame.Encode(1, [1]), LengthPrefixedFrame.Encode(CodecCore.InvalidHeader, [9, 9]), tail));

        var error = Assert.Single(m_Events.WaitFor("error"));
        Assert.Equal("NetworkModule : Packet header is invalid.", error.ErrorMessage);
        Assert.IsType<ReceiveAgent>(error.Sender);
        // The packet in front of the invalid header is still delivered; the one behind it is not.
        Assert.Equal(1, Assert.Single(m_Events.Of("receive")).Packet!.Id);

        // Each receive asked for no more than the piece it was on: the invalid header's body and the tail wait unread.
        var socket = ((NetworkChannel)channel).Socket!;
        // Two bytes for the invalid packet's body and 11 for the tail, so 13 bytes are still in
        // the socket.
        Assert.Equal(2 + tail.Length, socket.Available);

        // Sending does not depend on receiving: the channel is still active and its packets still
        // go out.
        channel.Send(new TestPacket(4, [4]));
        EngineLoop.Step(1f / 60);
        Assert.Equal(LengthPrefixedFrame.Encode(4, [4]), await server.ReadExactlyAsync(9));
        Assert.Empty(LogSink.Messages(LogType.Error));
    }

    public static TheoryData<int, int, string?, bool> ReceiveFaults => new()
    {
        // header id, announced body length, error message (null: none), receiving goes on
        { CodecCore.DropBody, 2, null, true },
        { 7, -5, null, true },
        { CodecCore.ThrowOnBody, 2, "body decoder failed", false },
        { CodecCore.ThrowOnHeader, 2, "header decoder failed", false },
    };

    [Theory]
    [MemberData(nameof(ReceiveFaults))]
    public async Task CodecResultsOnReceive(int packetId, int announcedLength, string? errorMessage, bool goesOn)
    {
        // Two frames are written together: the one under test and a plain packet 8 behind it.
        // Whether 8 is delivered tells if receiving went on.
        var (channel, server) = await ConnectAsync();
        // A negative length can not have a body, so for -5 only the header is written and the next
        // frame follows directly.
        var body = announcedLength > 0 ? new byte[announcedLength] : [];
        await server.WriteAsync(LengthPrefixedFrame.Concat(
            LengthPrefixedFrame.EncodeWithLength(announcedLength, packetId, body), LengthPrefixedFrame.Encode(8, [8])));

        if (goesOn)
        {
            // A dropped body yields no packet, so only 8 arrives; the negative length yields a
            // packet with an empty body, so two arrive.
            var received = m_Events.WaitFor("receive", packetId == CodecCore.DropBody ? 1 : 2);
            Assert.Equal(8, received[^1].Packet!.Id);
            if (announcedLength < 0)
            {
                Assert.Equal((7, 0), (received[0].Packet!.Id, received[0].Packet!.Body.Length));
            }

            Assert.Empty(m_Events.Of("error"));
            Assert.True(((NetworkChannel)channel).Active);
        }
        else
        {
            var error = Assert.Single(m_Events.WaitFor("error"));
            Assert.Equal(errorMessage, error.ErrorMessage);
            Assert.IsType<ReceiveAgent>(error.Sender);
            Assert.False(((NetworkChannel)channel).Active);
            channel.Send(new TestPacket(1, []));
            // The socket is kept after a codec exception, which is why the refusal says "not
            // active" and not "not connected".
            Assert.Equal(["NetworkModule : Socket is not active."], LogSink.Messages(LogType.Error));
            Assert.Empty(m_Events.Of("receive"));
        }

        // The exception was turned into an error event on the receiving side and must not also
        // reach the frame loop.
        Assert.Empty(m_LoopFailures);
        Assert.Empty(m_Helper.Core.Breaches);
    }

    [Fact]
    public async Task FailingReceiveSubscriberDeactivatesTheChannelWithItsMessage()
    {
        // Added after the recorder, which has therefore noted the packet by the time this
        // subscriber throws.
        Game.GetModule<IEventModule>()!.Subscribe<NetworkReceiveEventArgs>((_, _) => throw new InvalidOperationException("subscriber failed"));
        var (channel, server) = await ConnectAsync();
        await server.WriteAsync(LengthPrefixedFrame.Concat(LengthPrefixedFrame.Encode(1, [1]), LengthPrefixedFrame.Encode(2, [2])));

        var error = Assert.Single(m_Events.WaitFor("error"));
        Assert.Equal("subscriber failed", error.ErrorMessage);
        Assert.False(((NetworkChannel)channel).Active);
        // The second packet was already on the wire with the first, yet it is not delivered once
        // the channel is inactive.
        Assert.Single(m_Events.Of("receive"));
    }

    [Theory]
    [InlineData(0, new[] { 2 })]
    [InlineData(1, new int[0])]
    public async Task RefusedSerializationLosesThePacketAndBlocksOnlyWhenBytesAreLeftInTheBuffer(int refusedAt, int[] delivered)
    {
        var (channel, server) = await ConnectAsync();
        // With the refusal first, packet 2 still goes out. With it second, packet 1 has already
        // left 9 bytes in the stream, and neither 1 nor 2 reaches the peer.
        var ids = refusedAt == 0 ? new[] { CodecCore.RefuseToSerialize, 2 } : [1, CodecCore.RefuseToSerialize, 2];
        foreach (var id in ids)
        {
            channel.Send(new TestPacket(id, [(byte)(id & 0xFF)]));
        }

        // Several frames, because packet 2 can leave only in a tick after the refused one; they
        // also show that the blocked case does not recover by itself.
        EngineFrames.RunFrames(3);
        var error = Assert.Single(m_Events.Of("error"));
        Assert.Equal("NetworkModule : Serialized packet failed.", error.ErrorMessage);
        Assert.IsType<SendAgent>(error.Sender);
        Assert.True(((NetworkChannel)channel).Active);

        // Refused first: the stream stayed empty and the packet behind it left on the next frame. Refused later:
        // the first packet's bytes hold the stream and nothing more is serialized or sent.
        Assert.Equal(2, m_Helper.Core.SerializeCount);
        var expected = LengthPrefixedFrame.Concat([.. delivered.Select(id => LengthPrefixedFrame.Encode(id, [(byte)id]))]);
        if (expected.Length > 0)
        {
            Assert.Equal(expected, await server.ReadExactlyAsync(expected.Length));
        }

        // Nothing more may arrive after the expected bytes. In the blocked case nothing was
        // expected, so this is the check that the first packet was held back.
        Assert.True(await server.StaysQuietAsync(TimeSpan.FromMilliseconds(100)));
    }

    /// <summary>
    /// Serialization runs inside the tick, so its exception takes two ways: an error event raised
    /// on the main thread, and the exception itself, which goes on to the frame loop. In the
    /// receive tests the event is the only one.
    /// </summary>
    [Fact]
    public async Task SerializerFailureDeactivatesTheChannelAndReachesTheFrameLoop()
    {
        var (channel, _) = await ConnectAsync();
        channel.Send(new TestPacket(CodecCore.ThrowOnSerialize, []));
        EngineLoop.Step(1f / 60);

        Assert.Equal("serializer failed", Assert.Single(m_LoopFailures).Message);
        var error = Assert.Single(m_Events.Of("error"));
        Assert.Equal("serializer failed", error.ErrorMessage);
        Assert.IsType<SendAgent>(error.Sender);
        Assert.True(error.OnMainThread);
        Assert.False(((NetworkChannel)channel).Active);
    }

    [Fact]
    public void SendIsRefusedWithoutPacketWithoutSocketAndWhileTheConnectIsPending()
    {
        var channel = Channel();
        channel.Send(null);
        // No Connect has been made, so there is no socket and the refusal is "not connected";
        // during the pending connect below a socket exists and it becomes "not active".
        channel.Send(new TestPacket(1, []));
        using var backlogged = new BackloggedListener();
        channel.Connect(IPAddress.Loopback, backlogged.Port);
        channel.Send(new TestPacket(1, []));

        // Closing a connect that is still pending leaves it alone: the socket is kept, so the refusal stays the same.
        channel.CloseConnect();
        channel.Send(new TestPacket(1, []));
        Assert.Equal(
            ["NetworkModule : packet is invalid.", "NetworkModule : Socket is not connected.", "NetworkModule : Socket is not active.",
                "NetworkModule : Socket is not active."],
            LogSink.Messages(LogType.Error));
        // Refused sends are only logged; they raise no error events.
        Assert.Empty(m_Events.Events);
    }

    [Fact]
    public async Task ConnectReplacesAPendingConnect_WhichNeverReportsBack()
    {
        var channel = Channel();
        using var backlogged = new BackloggedListener();
        channel.Connect(IPAddress.Loopback, backlogged.Port);
        channel.Connect(m_Peer.Address, m_Peer.Port);
        var server = await m_Peer.AcceptAsync();
        m_Events.WaitFor("connected");
        // A full round through the second connection leaves the abandoned attempt time to report,
        // if it were going to.
        await server.WriteAsync(LengthPrefixedFrame.Encode(1, [1]));
        m_Events.WaitFor("receive");

        // Freed by the second connect, the abandoned attempt has ended by now without reporting success or failure.
        Assert.Equal(["connected", "receive"], m_Events.Events.Select(e => e.Kind));
        Assert.Same(channel, m_Events.Events[0].Sender);
        Assert.True(((NetworkChannel)channel).Active);
    }

    [Fact]
    public async Task PeerClosingEndsTheConnectionSilently_AndTheChannelConnectsAgain()
    {
        var (channel, server) = await ConnectAsync();
        server.CloseGracefully();
        // The peer's close is noticed on the receiving side without a frame, so the test spins
        // instead of stepping the engine.
        Assert.True(SpinWait.SpinUntil(() => ((NetworkChannel)channel).Socket == null, TcpPeer.DefaultTimeout));
        channel.Send(new TestPacket(1, []));
        Assert.Equal(["NetworkModule : Socket is not connected."], LogSink.Messages(LogType.Error));

        channel.Connect(m_Peer.Address, m_Peer.Port);
        var second = await m_Peer.AcceptAsync();
        // Waits for two, because the first connection's event is still in the recorder and a wait
        // for one would return at once.
        m_Events.WaitFor("connected", 2);
        channel.Send(new TestPacket(2, [2]));
        EngineLoop.Step(1f / 60);
        Assert.Equal(LengthPrefixedFrame.Encode(2, [2]), await second.ReadExactlyAsync(9));
        Assert.Empty(m_Events.Of("error"));
    }

    [Fact]
    public async Task PeerResetIsAReceiveError_TheBrokenSocketStaysUntilTheNextConnect()
    {
        var (channel, server) = await ConnectAsync();
        // A reset, unlike the orderly close in the test above, is reported as an error and leaves
        // the socket object in place.
        server.CloseAbruptly();

        var error = Assert.Single(m_Events.WaitFor("error"));
        // Built from the error code, because the text of a socket error depends on the system and
        // its language.
        Assert.Equal(new SocketException((int)SocketError.ConnectionReset).Message, error.ErrorMessage);
        Assert.IsType<ReceiveAgent>(error.Sender);
        Assert.False(error.OnMainThread);
        // Closing does not remove the broken socket, so a later Send is still refused as "not
        // active".
        channel.CloseConnect();
        channel.Send(new TestPacket(1, []));
        Assert.NotNull(((NetworkChannel)channel).Socket);
        Assert.Equal(["NetworkModule : Socket is not active."], LogSink.Messages(LogType.Error));
    }

    [Fact]
    public async Task CloseConnectByTheGameFiresNothing_EvenForTheSendAndReceiveItCutShort()
    {
        var (channel, server) = await ConnectAsync();
        // 16 MiB that the peer does not read, so a send is still under way when the game closes
        // the connection; the channel's receive is waiting as well.
        channel.Send(new TestPacket(1, LengthPrefixedFrame.Pattern(16 << 20)));
        EngineLoop.Step(1f / 60);

        channel.CloseConnect();
        Assert.True(await server.SeesEndOfStreamAsync());
        channel.Send(new TestPacket(2, []));
        Assert.Equal(["NetworkModule : Socket is not connected."], LogSink.Messages(LogType.Error));

        // A new connection starts from empty streams and proves the cut-short completions have come and gone quietly.
        channel.Connect(m_Peer.Address, m_Peer.Port);
        var second = await m_Peer.AcceptAsync();
        m_Events.WaitFor("connected", 2);
        channel.Send(new TestPacket(3, [3]));
        EngineLoop.Step(1f / 60);
        Assert.Equal(LengthPrefixedFrame.Encode(3, [3]), await second.ReadExactlyAsync(9));
        await second.WriteAsync(LengthPrefixedFrame.Encode(4, [4]));
        m_Events.WaitFor("receive");
        // The whole list is compared, so an error from either cut-short operation would show up at
        // any position.
        Assert.Equal(["connected", "connected", "receive"], m_Events.Events.Select(e => e.Kind));
    }

    [Fact]
    public async Task UnsupportedAddressIsRefusedAfterTheOldConnectionIsClosed()
    {
        var (channel, server) = await ConnectAsync();
        // A null address fails the check for the address family, but only after Connect has closed
        // the existing connection; a bad call therefore costs the caller the old connection.
        channel.Connect(null, m_Peer.Port);
        Assert.Equal(["NetworkModule : Not supported address family."], LogSink.Messages(LogType.Error));
        Assert.True(await server.SeesEndOfStreamAsync());
        Assert.Null(((NetworkChannel)channel).Socket);
    }

    [Fact]
    public void FailuresOfConnectingAreErrorEvents_ABadPortAlsoReachesTheCaller()
    {
        var channel = Channel();
        // 70,000 is above the highest port, 65,535, so the failure comes while the connect is
        // being started: on the calling thread, as an exception and as an event with the same
        // message.
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => channel.Connect(IPAddress.Loopback, 70_000));
        var begin = Assert.Single(m_Events.Of("error"));
        Assert.Equal(failure.Message, begin.ErrorMessage);
        Assert.True(begin.OnMainThread);

        using var refusing = new RefusingPort();
        channel.Connect(IPAddress.Loopback, refusing.Port);
        // The second error; the first is the bad port's, still in the recorder. This one is
        // reported from the socket's completion, off the main thread, and nothing is thrown to the
        // caller.
        var refused = m_Events.WaitFor("error", 2)[1];
        Assert.Equal(new SocketException((int)SocketError.ConnectionRefused).Message, refused.ErrorMessage);
        Assert.Same(channel, refused.Sender);
        Assert.False(refused.OnMainThread);
        Assert.False(((NetworkChannel)channel).Active);
    }

    [Fact]
    public async Task DestroyAndClearCloseEveryConnectionAndShutTheCodecsDown()
    {
        var (_, first) = await ConnectAsync();
        var otherHelper = new TestNetworkHelper();
        var other = m_Network.CreateNetworkChannel("chat", otherHelper)!;
        other.Connect(m_Peer.Address, m_Peer.Port);
        var second = await m_Peer.AcceptAsync();
        m_Events.WaitFor("connected", 2);

        // One channel is destroyed by name and the other is left for the module's own clearing, so
        // both ways of closing are covered.
        m_Network.DestroyNetworkChannel(ChannelName);
        Assert.True(await first.SeesEndOfStreamAsync());
        Assert.Equal(1, m_Helper.Core.ShutdownCount);

        // Destroying the game's object ends the modules it runs. The step after it lets the
        // destruction take effect before the peer's side is checked.
        SceneObject.Destroy(m_Game.SceneObject);
        EngineLoop.Step(1f / 60);
        Assert.True(await second.SeesEndOfStreamAsync());
        Assert.Equal(1, otherHelper.Core.ShutdownCount);
        Assert.Null(m_Network.GetNetworkChannel("chat"));
    }

    /// <summary>
    /// Call it once per test: while the channel exists, a second create with the same name is
    /// refused and gives null.
    /// </summary>
    private INetworkChannel Channel() => m_Network.CreateNetworkChannel(ChannelName, m_Helper)!;

    /// <summary>
    /// Waits for both sides. The peer can accept before the channel has handled its own completion,
    /// and a Send in between would be refused as "not active". The "connected" event stays in the
    /// recorder, so later waits have to count it.
    /// </summary>
    private async Task<(INetworkChannel Channel, TcpPeerConnection Server)> ConnectAsync()
    {
        var channel = Channel();
        channel.Connect(m_Peer.Address, m_Peer.Port);
        var server = await m_Peer.AcceptAsync();
        m_Events.WaitFor("connected");
        return (channel, server);
    }
}
