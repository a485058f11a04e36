/*
 * Adapts the shared CodecCore to the WebSocket module's helper interface. Reading and writing
 * bytes is left to the core; the types here wrap its results as packets and headers and unwrap
 * packets before sending.
 */
using Framework.WebSocket;

namespace Framework.Tests.WebSocket;

public sealed class TestWebSocketPacket(int id, byte[] body) : Packet
{
    public override int PacketId { get; } = id;

    public byte[] Body { get; } = body;

    public override string ToLog() => $"packet {PacketId} ({Body.Length} bytes)";
}

public sealed class TestWebSocketPacketHeader(int packetLength, int packetId) : IPacketHeader
{
    public int PacketLength { get; } = packetLength;

    public int PacketId { get; } = packetId;
}

/// <summary>The WebSocket module's test codec component over <see cref="CodecCore"/>.</summary>
public sealed class TestWebSocketHelper : WebSocketHelperBase
{
    public CodecCore Core { get; } = new();

    public override int PacketHeaderLength => TestSupport.LengthPrefixedFrame.HeaderLength;

    /// <summary>
    /// Can be lowered by a test while a channel is running, because MaxPacketLength reads it at
    /// each call.
    /// </summary>
    public int Limit { get; set; } = Framework.Network.INetworkHelper.DefaultMaxPacketLength;

    public override int MaxPacketLength => Limit;

    /// <summary>
    /// Just a null body gives a null packet; an empty array is still a packet, with no body.
    /// </summary>
    public override Packet? DeserializePacket(IPacketHeader packetHeader, Stream source) =>
        Core.ReadBody(packetHeader.PacketLength, packetHeader.PacketId, source) is { } body
            ? new TestWebSocketPacket(packetHeader.PacketId, body)
            : null;

    public override IPacketHeader? DeserializePacketHeader(Stream source) =>
        Core.ReadHeader(source) is { } header ? new TestWebSocketPacketHeader(header.BodyLength, header.PacketId) : null;

    public override bool SendHeartBeat() => false;

    public override bool Serialize(Packet packet, Stream destination)
    {
        // A packet of another type fails this cast with an InvalidCastException.
        var test = (TestWebSocketPacket)packet;
        return Core.Serialize(test.PacketId, test.Body, destination);
    }

    public override void Shutdown() => Core.Shutdown();
}
