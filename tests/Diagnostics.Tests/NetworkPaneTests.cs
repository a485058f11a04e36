using System.Net;
using Diagnostics.Panes;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;
using TestSupport;

namespace Diagnostics.Tests;

public sealed class NetworkPaneTests : OverlayTest
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void ChannelsShowTheirStateAndTheirTrafficEachWay()
    {
        CreateModule<EventModule>();
        CreateModule<ReferencePoolModule>();
        var module = CreateModule<NetworkModule>();
        new SceneObject("Game").AddComponent<Game>();
        Game.GetModule<INetworkModule>();
        using var echo = TcpPeer.StartEcho();
        var channel = module.CreateNetworkChannel("game", new Codec())!;
        module.CreateNetworkChannel("chat", new Codec());
        var infos = new List<ChannelInfo>();

        channel.Connect(IPAddress.Loopback, echo.Port);
        Assert.True(EngineFrames.RunUntilRealtime(() => StateOf("game") == ChannelState.Connected, s_Timeout));
        channel.Send(new Message(new byte[10]));
        channel.Send(new Message(new byte[2]));
        Assert.True(EngineFrames.RunUntilRealtime(() => InfoOf("game").PacketsReceived == 2, s_Timeout));
        ShowPane<NetworkPane>();

        Assert.Equal(
        [
            "Channel\tState\tSent\tBytes sent\tReceived\tBytes received\tQueued",
            "game\tconnected\t2\t28 B\t2\t28 B\t0",
            "chat\tcreated\t0\t0 B\t0\t0 B\t0",
        ], BodyLines);

        channel.CloseConnect();
        Frame();
        Assert.StartsWith("game\tclosed\t", BodyLines[1]);

        ChannelInfo InfoOf(string name)
        {
            module.GetChannelInfos(infos);
            return infos.Single(info => info.Name == name);
        }

        ChannelState StateOf(string name) => InfoOf(name).State;
    }

    private sealed class Message(byte[] body) : Packet
    {
        public byte[] Body { get; } = body;
    }

    private sealed class Header(int length) : IPacketHeader
    {
        public int PacketLength { get; } = length;

        public int PacketId => 0;
    }

    /// <summary>The length-prefixed framing of the test peers: an 8-byte header, then the body.</summary>
    private sealed class Codec : INetworkHelper
    {
        public int PacketHeaderLength => LengthPrefixedFrame.HeaderLength;

        public bool Serialize(Packet packet, Stream destination)
        {
            destination.Write(LengthPrefixedFrame.Encode(0, ((Message)packet).Body));
            return true;
        }

        public IPacketHeader? DeserializePacketHeader(Stream source)
        {
            Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
            source.ReadExactly(header);
            return new Header(LengthPrefixedFrame.ReadHeader(header).BodyLength);
        }

        public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source)
        {
            var body = new byte[packetHeader.PacketLength];
            source.ReadExactly(body);
            return new Message(body);
        }

        public bool SendHeartBeat() => false;

        public void Shutdown()
        {
        }
    }
}
