using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;
using TestSupport;

namespace Framework.Tests.Network;

/// <summary>
/// Headers a peer should never send, thousands of them from a fixed seed, each on a fresh connection of one channel:
/// every bad one is reported exactly once, every good one delivered exactly once, and the channel serves the next.
/// </summary>
public sealed class PacketHeaderFuzzTests : FrameworkTestBase
{
    private const int Limit = 4096;
    private const int Sentinel = 1_000_000;

    private readonly TestNetworkHelper m_Helper = new() { MaxPacketLength = Limit };
    private readonly TcpPeer m_Peer = TcpPeer.Start();

    public PacketHeaderFuzzTests()
    {
        new SceneObject("Game").AddComponent<Game>();
        CreateModule<EventModule>();
        CreateModule<ReferencePoolModule>();
        CreateModule<NetworkModule>();
        EngineLoop.Step(1f / 60);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Peer.Dispose();
    }

    private static int LengthOf(Random random) => random.Next(6) switch
    {
        0 => -random.Next(1, int.MaxValue),
        1 => 0,
        2 => random.Next(1, Limit + 1),
        3 => Limit + random.Next(1, 1000),
        4 => int.MaxValue - random.Next(1000),
        _ => random.Next(int.MinValue, int.MaxValue),
    };

    private static int IdOf(Random random) => random.Next(4) == 0
        ? random.Next(CodecCore.ThrowOnBody, CodecCore.InvalidHeader + 1)
        : random.Next(0, Sentinel);

    /// <summary>What one header must lead to: an error event with its text, or the packet (and a sentinel after a dropped one).</summary>
    private static (string Kind, string Detail) Expected(int length, int id) => id switch
    {
        CodecCore.InvalidHeader => ("error", "NetworkModule : Packet header is invalid."),
        CodecCore.ThrowOnHeader => ("error", "header decoder failed"),
        _ when length > Limit => ("error", $"NetworkModule : Packet length {length} is above the limit of {Limit} bytes."),
        CodecCore.DropBody => ("receive", Sentinel.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        CodecCore.ThrowOnBody => ("error", "body decoder failed"),
        _ => ("receive", id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    };

    [Fact]
    public async Task Every_bad_header_is_reported_once_and_every_good_packet_delivered_once()
    {
        const int Cases = 2_000;
        var random = new Random(20261223);
        var events = new NetworkEventRecorder(Game.GetModule<IEventModule>()!);
        var channel = Game.GetModule<INetworkModule>()!.CreateNetworkChannel("fuzz", m_Helper)!;
        var expected = new List<(string Kind, string Detail)>();

        for (var i = 0; i < Cases; i++)
        {
            var (length, id) = (LengthOf(random), IdOf(random));
            channel.Connect(m_Peer.Address, m_Peer.Port);
            using var server = await m_Peer.AcceptAsync();
            events.WaitFor("connected", i + 1);

            var outcome = Expected(length, id);
            var body = length is > 0 and <= Limit ? LengthPrefixedFrame.Pattern(length, i) : [];
            var wire = LengthPrefixedFrame.EncodeWithLength(length, id, body);
            if (id == CodecCore.DropBody && length <= Limit)
            {
                // A dropped packet is silent: the next one shows the stream stayed in step.
                wire = LengthPrefixedFrame.Concat(wire, LengthPrefixedFrame.Encode(Sentinel, [1]));
            }

            await server.WriteAsync(wire);
            expected.Add(outcome);
            events.WaitFor(outcome.Kind, expected.Count(e => e.Kind == outcome.Kind));
            if (length > Limit && id is not (CodecCore.InvalidHeader or CodecCore.ThrowOnHeader))
            {
                Assert.True(await server.SeesEndOfStreamAsync(), $"case {i}: length {length}, id {id}");
            }
        }

        var seen = events.Events.Where(e => e.Kind != "connected")
            .Select(e => (e.Kind, e.Kind == "error" ? e.ErrorMessage! : e.Packet!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, seen);
        Assert.InRange(expected.Count(e => e.Kind == "error"), Cases / 4, Cases * 3 / 4);
        Assert.Empty(m_Helper.Core.Breaches);

        // The channel still works as on its first day.
        using var echo = TcpPeer.StartEcho();
        channel.Connect(echo.Address, echo.Port);
        events.WaitFor("connected", Cases + 1);
        channel.Send(new TestPacket(42, [4, 2]));
        EngineLoop.Step(1f / 60);
        Assert.Equal(42, events.WaitFor("receive", expected.Count(e => e.Kind == "receive") + 1)[^1].Packet!.Id);
    }
}
