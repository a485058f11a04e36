namespace Framework.Network;

/// <summary>What a packet channel gives <see cref="PacketSendQueue{TPacket}"/>: its codec, its reports and how it writes the stream.</summary>
internal interface IPacketSending<TPacket>
{
    /// <summary>Appends the packet's wire form; false when the codec refuses it.</summary>
    bool Serialize(TPacket packet, Stream destination);

    /// <summary>The codec threw; reported here, then passed on to the caller.</summary>
    void OnSerializeException(Exception exception);

    /// <summary>The codec refused a packet; what it wrote stays in the stream and blocks sending until the next connect.</summary>
    void OnSerializeRefused();

    void OnSerialized();

    /// <summary>Writes the stream's content, from position 0, to the connection.</summary>
    void Write();
}
