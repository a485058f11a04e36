using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// Cuts a channel's byte stream into packets: exactly a header's worth of bytes, then exactly the body the header
/// announces. Each receive asks for no more than the rest of the current piece, so bytes of the next piece are never
/// read early. Only the receive chain (one receive outstanding at a time) and the reset before a connect touch the
/// stream, so it takes no lock. A body above <see cref="MaxRetainedBufferLength"/> gets its buffer for that packet only.
/// </summary>
internal sealed class ReceiveAgent : SocketAgent
{
    /// <summary>Capacity the stream keeps between packets: steady traffic reuses it, one huge packet does not pin its buffer.</summary>
    public const int MaxRetainedBufferLength = 1 << 20;

    private IPacketHeader? m_PacketHeader;

    /// <summary>A failure to begin a receive is reported and ends the chain.</summary>
    public ReceiveAgent(NetworkChannel channel)
        : base(channel, passOnBeginFailure: false)
    {
    }

    public void Reset()
    {
        var headerLength = Channel.NetworkHelper.PacketHeaderLength;
        MemoryStream.Position = 0;
        MemoryStream.SetLength(0);
        if (MemoryStream.Capacity > Math.Max(MaxRetainedBufferLength, headerLength))
        {
            MemoryStream.Capacity = Math.Max(DefaultBufferLength, headerLength);
        }

        MemoryStream.SetLength(headerLength);
        m_PacketHeader = null;
    }

    /// <summary>Begins receiving the rest of the current piece from the connection <paramref name="socket"/> just made.</summary>
    public void Receive(Socket socket) => Transfer(socket);

    protected override bool Begin(Socket socket, SocketAsyncEventArgs args) => socket.ReceiveAsync(args);

    protected override bool OnTransferred(int bytesTransferred)
    {
        if (bytesTransferred <= 0)
        {
            // The peer ended the stream; no event reports a close.
            Channel.CloseConnect();
            return false;
        }

        var stream = MemoryStream;
        stream.Position += bytesTransferred;
        if (stream.Position < stream.Length)
        {
            return true;
        }

        stream.Position = 0;
        return m_PacketHeader == null ? ProcessPacketHeader() : ProcessPacket();
    }

    private bool ProcessPacketHeader()
    {
        try
        {
            m_PacketHeader = Channel.NetworkHelper.DeserializePacketHeader(MemoryStream);
            if (m_PacketHeader == null)
            {
                // The connection stays open and active; the game has to close or reconnect it.
                Fire(NetworkErrorEventArgs.Create("NetworkModule : Packet header is invalid."));
                return false;
            }

            // 0 or less announces a packet without body; a negative length must not reach the stream.
            var bodyLength = m_PacketHeader.PacketLength;
            var limit = Channel.NetworkHelper.MaxPacketLength;
            if (bodyLength > limit)
            {
                Channel.Active = false;
                Fire(NetworkErrorEventArgs.Create($"NetworkModule : Packet length {bodyLength} is above the limit of {limit} bytes."));
                Channel.CloseConnect();
                return false;
            }

            MemoryStream.SetLength(Math.Max(bodyLength, 0));
            MemoryStream.Position = 0;
            return bodyLength > 0 || ProcessPacket();
        }
        catch (Exception exception)
        {
            Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(exception.Message));
            return false;
        }
    }

    private bool ProcessPacket()
    {
        try
        {
            MemoryStream.Position = 0;
            var packet = Channel.NetworkHelper.DeserializePacket(m_PacketHeader!, MemoryStream);

            // Ready for the next header before anyone hears of this packet: a subscriber that connects the channel
            // again must find the stream as the new connection needs it.
            Reset();
            if (packet != null)
            {
                Traffic.AddPacket();
                Fire(NetworkReceiveEventArgs.Create(packet));
            }

            return true;
        }
        catch (Exception exception)
        {
            Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(exception.Message));
            return false;
        }
    }
}
