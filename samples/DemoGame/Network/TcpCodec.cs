/*
 * Turns packets into the game's wire bytes and back, leaving the byte work to WireCodec.
 */
using Framework.Network;

namespace DemoGame.Network;

/// <summary>The codec of the leaderboard's TCP channel.</summary>
public sealed class TcpCodec : INetworkHelper
{
    public int PacketHeaderLength => Protocol.GameWire.HeaderLength;

    public void Shutdown()
    {
    }

    /// <summary>The connection manager pings on its own schedule.</summary>
    public bool SendHeartBeat() => false;

    public bool Serialize(Packet packet, Stream destination)
    {
        // Another packet type, or null, is refused before a byte is written.
        if (packet is not TcpPacket tcp)
        {
            return false;
        }

        WireCodec.Write(tcp.Message, destination);
        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source) => WireCodec.ReadHeader(source);

    /// <summary>
    /// The cast holds because DeserializePacketHeader yields only a WireHeader or null.
    /// </summary>
    public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source) =>
        new TcpPacket(WireCodec.ReadBody((WireHeader)packetHeader, source));
}
