namespace Framework.WebSocket;

/// <summary>
/// The game's codec for the WebSocket channel: a header of <see cref="PacketHeaderLength"/> bytes announcing the body
/// length, then the body. Messages carry these bytes; a packet may span messages and a message may hold several.
/// </summary>
public interface IWebSocketHelper
{
    int PacketHeaderLength { get; }

    /// <summary>
    /// Largest body a header may announce. A longer one is a receive error that closes the connection, so a peer
    /// cannot make the channel allocate what it likes. A codec whose packets are larger says so here.
    /// </summary>
    int MaxPacketLength => Network.INetworkHelper.DefaultMaxPacketLength;

    /// <summary>Called once when the channel shuts down, after its connection is closed.</summary>
    void Shutdown();

    /// <summary>The game's keep-alive hook; the channel never calls it.</summary>
    bool SendHeartBeat();

    /// <summary>Appends the packet's whole wire form at the stream's position; false when it cannot.</summary>
    bool Serialize(Packet packet, Stream destination);

    /// <summary>Reads a header from a stream holding exactly the header bytes, at position 0; null when they are not a header.</summary>
    IPacketHeader? DeserializePacketHeader(Stream source);

    /// <summary>Reads the body from a stream holding exactly the announced bytes, at position 0; null drops the packet.</summary>
    /// <remarks>
    /// The stream is the channel's own and holds the next piece once the call returns: a packet keeps copies of the
    /// bytes it needs (reading them from the stream makes them), never the stream or its buffer, so a packet the game
    /// holds after its handler stays valid.
    /// </remarks>
    Packet? DeserializePacket(IPacketHeader packetHeader, Stream source);
}
