using System.Diagnostics;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;
using TestSupport;
using Xunit.Abstractions;

namespace Framework.Tests.Network;

/// <summary>
/// 200 channels to a loopback echo peer, traffic and reconnects round after round: once warm, neither the managed
/// heap nor the process's sockets grow. Bounded by a number of rounds, not by time; it prints its figures.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class ChannelSoakTests(ITestOutputHelper output) : FrameworkTestBase
{
    private const int Channels = 200;
    private const int Rounds = 100;
    private const int PacketsPerRound = 10;
    private const int ReconnectEvery = 10;

    private int m_Received;
    private int m_Connected;
    private int m_Errors;

    /// <summary>Sockets open in this process (client and peer side); -1 where the system does not list them.</summary>
    private static int OpenSockets() => Directory.Exists("/proc/self/fd")
        ? Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true)
        : -1;

    private static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Heap and sockets once the echo peer holds only the live connections: it closes those of the last reconnect's
    /// clients when it notices them gone, which on a busy machine can be rounds later.
    /// </summary>
    private (long Heap, int Sockets) Settled(TcpPeer echo)
    {
        AwaitCondition(() => echo.ConnectionCount == Channels, "the echo peer forgets the connections of earlier connects");
        return (SettledHeap(), OpenSockets());
    }

    private void AwaitCondition(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(() => condition() || Volatile.Read(ref m_Errors) > 0, TimeSpan.FromSeconds(30)) && Volatile.Read(ref m_Errors) == 0, what);

    [Fact]
    public void Two_hundred_channels_with_traffic_and_reconnects_grow_neither_the_heap_nor_the_sockets()
    {
        new SceneObject("Game").AddComponent<Game>();
        CreateModule<EventModule>();
        CreateModule<ReferencePoolModule>();
        CreateModule<NetworkModule>();
        EngineLoop.Step(1f / 60);
        var events = Game.GetModule<IEventModule>()!;
        events.Subscribe<NetworkReceiveEventArgs>((_, _) => Interlocked.Increment(ref m_Received));
        events.Subscribe<NetworkConnectedEventArgs>((_, _) => Interlocked.Increment(ref m_Connected));
        events.Subscribe<NetworkErrorEventArgs>((_, _) => Interlocked.Increment(ref m_Errors));
        using var echo = TcpPeer.StartEcho();
        var network = Game.GetModule<INetworkModule>()!;
        var channels = Enumerable.Range(0, Channels).Select(i => network.CreateNetworkChannel("soak" + i, new SoakCodec())!).ToList();
        var body = LengthPrefixedFrame.Pattern(200);
        var connects = 0;
        var (warmHeap, warmSockets) = (0L, 0);
        var watch = Stopwatch.StartNew();

        for (var round = 0; round < Rounds; round++)
        {
            if (round % ReconnectEvery == 0)
            {
                channels.ForEach(channel => channel.Connect(echo.Address, echo.Port));
                connects += Channels;
                AwaitCondition(() => Volatile.Read(ref m_Connected) == connects, $"round {round}: connects");
            }

            var expected = Volatile.Read(ref m_Received) + Channels * PacketsPerRound;
            foreach (var channel in channels)
            {
                for (var p = 0; p < PacketsPerRound; p++)
                {
                    channel.Send(new TestPacket(p, body));
                }
            }

            EngineLoop.Step(1f / 60);
            AwaitCondition(() => Volatile.Read(ref m_Received) == expected, $"round {round}: echoes");
            if (round == ReconnectEvery)
            {
                // Warm: every pool and buffer has been through a reconnect once.
                (warmHeap, warmSockets) = Settled(echo);
            }
        }

        var (endHeap, endSockets) = Settled(echo);
        output.WriteLine(FormattableString.Invariant(
            $"{Channels} channels, {Rounds} rounds, {Volatile.Read(ref m_Received)} packets echoed, {connects} connects in {watch.Elapsed.TotalSeconds:F1} s; heap {warmHeap / 1024} KiB warm, {endHeap / 1024} KiB at the end; sockets {warmSockets} warm, {endSockets} at the end."));

        Assert.InRange(endHeap, 0, warmHeap + (2 << 20));
        Assert.InRange(endSockets, -1, warmSockets);
        channels.ForEach(channel => network.DestroyNetworkChannel(channel.Name));
    }

    /// <summary>The length-prefixed framing and nothing else: a codec that records what it sees would grow itself.</summary>
    private sealed class SoakCodec : INetworkHelper
    {
        public int PacketHeaderLength => LengthPrefixedFrame.HeaderLength;

        public void Shutdown()
        {
        }

        public bool SendHeartBeat() => false;

        public bool Serialize(Packet packet, Stream destination)
        {
            var test = (TestPacket)packet;
            Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
            LengthPrefixedFrame.WriteHeader(header, test.Body.Length, test.Id);
            destination.Write(header);
            destination.Write(test.Body);
            return true;
        }

        public IPacketHeader? DeserializePacketHeader(Stream source)
        {
            Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
            source.ReadExactly(header);
            var (length, id) = LengthPrefixedFrame.ReadHeader(header);
            return new TestPacketHeader(length, id);
        }

        public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source)
        {
            var body = new byte[source.Length];
            source.ReadExactly(body);
            return new TestPacket(((TestPacketHeader)packetHeader).PacketId, body);
        }
    }
}
