namespace Framework.Network;

/// <summary>
/// What a packet channel gives <see cref="PacketFramer{THeader, TPacket}"/>: its codec, and how it reports each
/// outcome (its own event types and texts, from the receiving agent as the sender).
/// </summary>
internal interface IPacketFraming<THeader, TPacket>
    where THeader : class
    where TPacket : class
{
    int PacketHeaderLength { get; }

    /// <summary>Largest body a header may announce; a longer one goes to <see cref="OnTooLong"/>.</summary>
    int MaxPacketLength { get; }

    THeader? DeserializePacketHeader(Stream source);

    int BodyLength(THeader header);

    TPacket? DeserializePacket(THeader header, Stream source);

    /// <summary>The codec read no header from the header's bytes; the stream stays as the codec left it.</summary>
    void OnInvalidHeader();

    void OnTooLong(int length, int limit);

    /// <summary>A codec or a receive subscriber threw.</summary>
    void OnFailure(Exception exception);

    /// <summary>Fires the receive event; a subscriber's exception comes back to <see cref="OnFailure"/>.</summary>
    void OnPacket(TPacket packet);
}
