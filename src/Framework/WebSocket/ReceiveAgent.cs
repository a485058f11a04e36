using System.Buffers;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;

namespace Framework.WebSocket;

/// <summary>
/// Feeds incoming binary messages to the channel's <see cref="PacketFramer{THeader, TPacket}"/>, across message
/// boundaries: messages are consumed in place, piece by piece, without copying their tails. A message is the client's
/// lent bytes, read before the handler returns; what the codec decodes is copied out of the framer's own stream.
/// </summary>
internal sealed class ReceiveAgent : IDisposable, IPacketFraming<IPacketHeader, Packet>
{
    public const int DefaultBufferLength = 65536;

    private readonly WebSocketChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private readonly PacketFramer<IPacketHeader, Packet> m_Framer;
    private bool m_Disposed;

    public ReceiveAgent(WebSocketChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
        m_Framer = new PacketFramer<IPacketHeader, Packet>(this, m_MemoryStream, Traffic);
    }

    /// <summary>Length: the size of the piece being read; position: how much of it has arrived.</summary>
    public MemoryStream MemoryStream => m_MemoryStream;

    /// <summary>Packets decoded and bytes fed since the channel was created.</summary>
    public TrafficCounter Traffic { get; } = new();

    public int PacketHeaderLength => m_Channel.WebSocketHelper.PacketHeaderLength;

    public int MaxPacketLength => m_Channel.WebSocketHelper.MaxPacketLength;

    public void Reset() => m_Framer.Reset();

    /// <summary>Feeds one binary message; a piece left incomplete continues with the next message.</summary>
    public void Receive(in ReadOnlySequence<byte> message)
    {
        Traffic.AddBytes(message.Length);
        foreach (var segment in message)
        {
            if (!Feed(segment.Span))
            {
                // The rest of this message is dropped.
                return;
            }
        }
    }

    /// <summary>False when the framer stopped: the rest of the message is not read.</summary>
    private bool Feed(ReadOnlySpan<byte> rest)
    {
        while (!rest.IsEmpty)
        {
            var n = (int)Math.Min(rest.Length, m_MemoryStream.Length - m_MemoryStream.Position);
            m_MemoryStream.Write(rest[..n]);
            if (m_MemoryStream.Position < m_MemoryStream.Length)
            {
                return true;
            }

            if (!m_Framer.OnPieceComplete())
            {
                return false;
            }

            rest = rest[n..];
        }

        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source) => m_Channel.WebSocketHelper.DeserializePacketHeader(source);

    public int BodyLength(IPacketHeader header) => header.PacketLength;

    public Packet? DeserializePacket(IPacketHeader header, Stream source) => m_Channel.WebSocketHelper.DeserializePacket(header, source);

    /// <summary>Left as it is: the next message fills the header from where the decoder stopped, and it is decoded again.</summary>
    public void OnInvalidHeader()
    {
        Log.Error(">>>WebSocketModule Receive Exception: Packet header is invalid.");
        Fire(WebSocketExceptionEventArgs.Create("WebSocketModule : Packet header is invalid."));
    }

    public void OnTooLong(int length, int limit)
    {
        var problem = $"Packet length {length} is above the limit of {limit} bytes.";
        Log.Error(">>>WebSocketModule Receive Exception: " + problem);
        m_Channel.Active = false;
        Fire(WebSocketExceptionEventArgs.Create("WebSocketModule : " + problem));
        m_Channel.CloseConnect();
    }

    /// <summary>A decoder's failure and a receive subscriber's are reported alike, whether the packet had a body or not.</summary>
    public void OnFailure(Exception exception)
    {
        Log.Error(">>>WebSocketModule Receive Exception: " + exception.Message);
        m_Channel.Active = false;
        Fire(WebSocketExceptionEventArgs.Create(exception.Message));
    }

    public void OnPacket(Packet packet) => Fire(WebSocketReceiveEventArgs.Create(packet));

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_MemoryStream.Dispose();
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
