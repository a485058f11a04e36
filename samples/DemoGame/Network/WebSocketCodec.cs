using Framework.WebSocket;

namespace DemoGame.Network;

/// <summary>The codec of the lobby's WebSocket channel; the WebSocket module creates it from its type name in the game scene.</summary>
public sealed class WebSocketCodec : WebSocketHelperBase
{
    public override int PacketHeaderLength => Protocol.GameWire.HeaderLength;

    public override void Shutdown()
    {
    }

    public override bool SendHeartBeat() => false;

    public override bool Serialize(Packet packet, Stream destination)
    {
        if (packet is not LobbyPacket lobby)
        {
            return false;
        }

        WireCodec.Write(lobby.Message, destination);
        return true;
    }

    public override IPacketHeader? DeserializePacketHeader(Stream source) => WireCodec.ReadHeader(source);

    public override Packet? DeserializePacket(IPacketHeader packetHeader, Stream source) =>
        new LobbyPacket(WireCodec.ReadBody((WireHeader)packetHeader, source));
}
