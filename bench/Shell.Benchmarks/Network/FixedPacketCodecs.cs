/*
 * Packet, header and codec types for the socket and WebSocket channel benchmarks, all using the
 * LengthPrefixedFrame layout of a header followed by the body. Receiving takes two steps:
 * DeserializePacketHeader fills the codec's one header, then DeserializePacket uses its length to
 * read the body into the codec's one packet. The next message overwrites both objects, so a
 * receiver must be done with them, or have copied what it needs, before then.
 */
using Framework.Network;
using TestSupport;

namespace Shell.Benchmarks.Network;

/// <summary>
/// Length-prefixed codecs that allocate nothing (one reused packet and header each), so a benchmark's allocations
/// are the channel's own. Each assumes one receive chain, as a channel has.
/// </summary>
public sealed class FixedSocketPacket(int id, int bodyLength) : Packet
{
    /// <summary>
    /// Settable because the codec writes each received id into the same packet.
    /// </summary>
    public int Id { get; set; } = id;

    public byte[] Body { get; } = new byte[bodyLength];
}

public sealed class FixedSocketHeader : IPacketHeader
{
    public int PacketLength { get; set; }

    public int PacketId { get; set; }
}

public sealed class FixedSocketCodec(int bodyLength) : INetworkHelper
{
    private readonly FixedSocketHeader m_Header = new();
    /// <summary>
    /// The body array is never resized, so bodyLength is the longest body this codec can receive.
    /// </summary>
    private readonly FixedSocketPacket m_Received = new(0, bodyLength);

    public int PacketHeaderLength => LengthPrefixedFrame.HeaderLength;

    public void Shutdown()
    {
    }

    /// <summary>
    /// No heartbeat is written, so the benchmark's own packets are the only traffic this codec
    /// produces.
    /// </summary>
    public bool SendHeartBeat() => false;

    public bool Serialize(Packet packet, Stream destination)
    {
        var fixedPacket = (FixedSocketPacket)packet;
        // The header is built on the stack, which keeps sending free of heap allocations.
        Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
        // The length field counts the body alone, without the header, and the receiving side
        // relies on that.
        LengthPrefixedFrame.WriteHeader(header, fixedPacket.Body.Length, fixedPacket.Id);
        destination.Write(header);
        destination.Write(fixedPacket.Body);
        return true;
    }

    public IPacketHeader DeserializePacketHeader(Stream source)
    {
        Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
        // Throws EndOfStreamException if the stream ends before a whole header has been read.
        source.ReadExactly(header);
        (m_Header.PacketLength, m_Header.PacketId) = LengthPrefixedFrame.ReadHeader(header);
        return m_Header;
    }

    public Packet DeserializePacket(IPacketHeader packetHeader, Stream source)
    {
        // A length above the body's size throws from AsSpan. A shorter one fills just the front
        // and leaves bytes of the previous message behind it.
        source.ReadExactly(m_Received.Body.AsSpan(0, packetHeader.PacketLength));
        // The id is read through the concrete header type, so the header passed in must be a
        // FixedSocketHeader.
        m_Received.Id = ((FixedSocketHeader)packetHeader).PacketId;
        return m_Received;
    }
}

public sealed class FixedWebSocketPacket(int id, int bodyLength) : Framework.WebSocket.Packet
{
    public int Id { get; set; } = id;

    public byte[] Body { get; } = new byte[bodyLength];

    /// <summary>
    /// Reads Id on each call, so the reused packet reports the id of the message it last received.
    /// </summary>
    public override int PacketId => Id;

    public override string ToLog() => $"packet {Id}";
}

public sealed class FixedWebSocketHeader : Framework.WebSocket.IPacketHeader
{
    public int PacketLength { get; set; }

    public int PacketId { get; set; }
}

public sealed class FixedWebSocketCodec : Framework.WebSocket.WebSocketHelperBase
{
    /// <summary>
    /// A constant and not a constructor argument, because the codec is created as a component
    /// through AddComponent. The benchmark uses it too, so sent and received bodies have the same
    /// size.
    /// </summary>
    public const int BodyLength = 64;

    private readonly FixedWebSocketHeader m_Header = new();
    private readonly FixedWebSocketPacket m_Received = new(0, BodyLength);

    public override int PacketHeaderLength => LengthPrefixedFrame.HeaderLength;

    public override Framework.WebSocket.Packet DeserializePacket(Framework.WebSocket.IPacketHeader packetHeader, Stream source)
    {
        // The same limit holds as for the socket codec: a body longer than BodyLength throws, and
        // a shorter one leaves old bytes at the end.
        source.ReadExactly(m_Received.Body.AsSpan(0, packetHeader.PacketLength));
        m_Received.Id = packetHeader.PacketId;
        return m_Received;
    }

    public override Framework.WebSocket.IPacketHeader DeserializePacketHeader(Stream source)
    {
        Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
        source.ReadExactly(header);
        (m_Header.PacketLength, m_Header.PacketId) = LengthPrefixedFrame.ReadHeader(header);
        return m_Header;
    }

    public override bool SendHeartBeat() => false;

    public override bool Serialize(Framework.WebSocket.Packet packet, Stream destination)
    {
        var fixedPacket = (FixedWebSocketPacket)packet;
        Span<byte> header = stackalloc byte[LengthPrefixedFrame.HeaderLength];
        LengthPrefixedFrame.WriteHeader(header, fixedPacket.Body.Length, fixedPacket.Id);
        destination.Write(header);
        destination.Write(fixedPacket.Body);
        return true;
    }

    public override void Shutdown()
    {
    }
}
