using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>
/// Cuts incoming binary messages into packets across message boundaries: a header's worth of bytes, then the body
/// the header announces. Messages are consumed in place, piece by piece, without copying their tails.
/// </summary>
internal sealed class ReceiveAgent : IDisposable
{
    public const int DefaultBufferLength = 65536;

    private readonly WebSocketChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private IPacketHeader? m_PacketHeader;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private bool m_Disposed;

    public ReceiveAgent(WebSocketChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
    }

    /// <summary>Length: the size of the piece being read; position: how much of it has arrived.</summary>
    public MemoryStream MemoryStream => m_MemoryStream;

    /// <summary>Packets decoded and bytes fed since the channel was created.</summary>
    public Network.TrafficCounter Traffic { get; } = new();

    public void Reset()
    {
        m_MemoryStream.Position = 0;
        m_MemoryStream.SetLength(m_Channel.WebSocketHelper.PacketHeaderLength);
        m_PacketHeader = null;
    }

    /// <summary>Feeds one binary message; a piece left incomplete continues with the next message.</summary>
    public void Receive(byte[]? buffer)
    {
        var rest = buffer.AsSpan();
        Traffic.AddBytes(rest.Length);
        while (!rest.IsEmpty)
        {
            var n = (int)Math.Min(rest.Length, m_MemoryStream.Length - m_MemoryStream.Position);
            m_MemoryStream.Write(rest[..n]);
            if (m_MemoryStream.Position < m_MemoryStream.Length)
            {
                return;
            }

            var goOn = m_PacketHeader == null ? ProcessPacketHeader() : ProcessPacket();
            if (!goOn)
            {
                // The rest of this message is dropped.
                return;
            }

            rest = rest[n..];
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_MemoryStream.Dispose();
    }

    private bool ProcessPacketHeader()
    {
        int bodyLength;
        try
        {
            m_MemoryStream.Position = 0;
            m_PacketHeader = m_Channel.WebSocketHelper.DeserializePacketHeader(m_MemoryStream);
            if (m_PacketHeader == null)
            {
                // Left as it is: the next message fills the header from where the decoder stopped, and it is decoded again.
                Log.Error(">>>WebSocketModule Receive Exception: Packet header is invalid.");
                Fire(WebSocketExceptionEventArgs.Create("WebSocketModule : Packet header is invalid."));
                return false;
            }

            // 0 or less announces a packet without body; a negative length must not reach the stream.
            bodyLength = m_PacketHeader.PacketLength;
            m_MemoryStream.Position = 0;
            m_MemoryStream.SetLength(Math.Max(bodyLength, 0));
        }
        catch (Exception exception)
        {
            m_Channel.Active = false;
            Log.Error(">>>WebSocketModule Receive Exception: " + exception.Message);
            Fire(WebSocketExceptionEventArgs.Create(exception.Message));
            return false;
        }

        return bodyLength > 0 || ProcessPacket();
    }

    private bool ProcessPacket()
    {
        Packet? packet;
        try
        {
            m_MemoryStream.Position = 0;
            packet = m_Channel.WebSocketHelper.DeserializePacket(m_PacketHeader!, m_MemoryStream);
        }
        catch (Exception exception)
        {
            Log.Error(">>>WebSocketModule Receive Exception: " + exception.Message);
            m_Channel.Active = false;
            Fire(WebSocketExceptionEventArgs.Create(exception.Message));
            return false;
        }

        // The packet is consumed before anyone sees it: a subscriber that fails must not get it again with the next message.
        Reset();
        if (packet != null)
        {
            Traffic.AddPacket();
            try
            {
                Fire(WebSocketReceiveEventArgs.Create(packet));
            }
            catch (Exception exception)
            {
                // Reported like a decoder's failure, whether the packet had a body or not.
                Log.Error(">>>WebSocketModule Receive Exception: " + exception.Message);
                m_Channel.Active = false;
                Fire(WebSocketExceptionEventArgs.Create(exception.Message));
                return false;
            }
        }

        return true;
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
