namespace Framework.Network;

/// <summary>
/// Cuts a byte stream into packets the same way for both packet channels: the stream holds exactly the piece being
/// read, first a header's worth of bytes, then the body the header announces, and a whole piece is decoded by the
/// channel's codec. How the bytes arrive (socket receives, messages) stays with each channel. A body above
/// <see cref="MaxRetainedBufferLength"/> gets its buffer for that packet only.
/// </summary>
internal sealed class PacketFramer<THeader, TPacket>(IPacketFraming<THeader, TPacket> channel, MemoryStream stream, TrafficCounter traffic)
    where THeader : class
    where TPacket : class
{
    /// <summary>Capacity the stream keeps between packets: steady traffic reuses it, one huge packet does not pin its buffer.</summary>
    public const int MaxRetainedBufferLength = 1 << 20;

    private THeader? m_PacketHeader;

    /// <summary>Ready for the next header.</summary>
    public void Reset()
    {
        var headerLength = channel.PacketHeaderLength;
        stream.Position = 0;
        stream.SetLength(0);
        if (stream.Capacity > Math.Max(MaxRetainedBufferLength, headerLength))
        {
            stream.Capacity = Math.Max(SocketAgent.DefaultBufferLength, headerLength);
        }

        stream.SetLength(headerLength);
        m_PacketHeader = null;
    }

    /// <summary>The stream holds the whole current piece: decodes it; true when the next piece should be read.</summary>
    public bool OnPieceComplete() => m_PacketHeader == null ? ProcessPacketHeader() : ProcessPacket();

    private bool ProcessPacketHeader()
    {
        int bodyLength;
        try
        {
            stream.Position = 0;
            m_PacketHeader = channel.DeserializePacketHeader(stream);
            if (m_PacketHeader == null)
            {
                channel.OnInvalidHeader();
                return false;
            }

            // 0 or less announces a packet without body; a negative length must not reach the stream.
            bodyLength = channel.BodyLength(m_PacketHeader);
            var limit = channel.MaxPacketLength;
            if (bodyLength > limit)
            {
                channel.OnTooLong(bodyLength, limit);
                return false;
            }

            stream.SetLength(Math.Max(bodyLength, 0));
            stream.Position = 0;
        }
        catch (Exception exception)
        {
            channel.OnFailure(exception);
            return false;
        }

        return bodyLength > 0 || ProcessPacket();
    }

    private bool ProcessPacket()
    {
        try
        {
            stream.Position = 0;
            var packet = channel.DeserializePacket(m_PacketHeader!, stream);

            // Consumed before anyone hears of it: a subscriber that fails must not get it again, and one that connects
            // the channel again finds the stream as the new connection needs it.
            Reset();
            if (packet != null)
            {
                traffic.AddPacket();
                channel.OnPacket(packet);
            }

            return true;
        }
        catch (Exception exception)
        {
            channel.OnFailure(exception);
            return false;
        }
    }
}
