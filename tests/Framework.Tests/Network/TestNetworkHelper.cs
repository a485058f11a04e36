/*
 * Lets CodecCore serve as the codec behind INetworkHelper. Serialize hands a packet's id and body
 * to the core; on receipt, DeserializePacketHeader wraps what the core read in a TestPacketHeader,
 * whose length and id DeserializePacket then passes back to the core to read the body.
 */
using Framework.Network;

namespace Framework.Tests.Network;

public sealed class TestPacket(int id, byte[] body) : Packet
{
    public int Id { get; } = id;

    public byte[] Body { get; } = body;
}

public sealed class TestPacketHeader(int packetLength, int packetId) : IPacketHeader
{
    public int PacketLength { get; } = packetLength;

    public int PacketId { get; } = packetId;
}

/// <summary>The socket channels' test codec over <see cref="CodecCore"/>.</summary>
public sealed class TestNetworkHelper : INetworkHelper
{
    public CodecCore Core { get; } = new();

    public int PacketHeaderLength => TestSupport.LengthPrefixedFrame.HeaderLength;

    public int MaxPacketLength { get; set; } = INetworkHelper.DefaultMaxPacketLength;

    public void Shutdown() => Core.Shutdown();

    public bool SendHeartBeat() => false;

    public bool Serialize(Packet packet, Stream destination)
    {
        var test = (TestPacket)packet;
        return Core.Serialize(test.Id, test.Body, destination);
    }

    public IPacketHeader? DeserializePacketHeader(Stream source) =>
        Core.ReadHeader(source) is { } header ? new TestPacketHeader(header.BodyLength, header.PacketId) : null;

    /// <summary>
    /// The cast needs a header made by DeserializePacketHeader. When the core returns no body the
    /// result is null; otherwise the packet takes its id from the header.
    /// </summary>
    public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source)
    {
        var header = (TestPacketHeader)packetHeader;
        return Core.ReadBody(header.PacketLength, header.PacketId, source) is { } body ? new TestPacket(header.PacketId, body) : null;
    }
}
