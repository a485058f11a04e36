using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// Reads a channel's byte stream piece by piece for its <see cref="PacketFramer{THeader, TPacket}"/>: each receive asks
/// for no more than the rest of the current piece, so bytes of the next piece are never read early. Only the receive
/// chain (one receive outstanding at a time) and the reset before a connect touch the stream, so it takes no lock.
/// Events fire on the socket thread that completed the receive.
/// </summary>
internal sealed class ReceiveAgent : SocketAgent, IPacketFraming<IPacketHeader, Packet>
{
    private readonly PacketFramer<IPacketHeader, Packet> m_Framer;

    // The connection whose bytes the framer is handling: what it finds closes that one, never a connection made since.
    private Socket? m_Framing;

    /// <summary>A failure to begin a receive is reported and ends the chain.</summary>
    public ReceiveAgent(NetworkChannel channel)
        : base(channel, passOnBeginFailure: false)
    {
        m_Framer = new PacketFramer<IPacketHeader, Packet>(this, MemoryStream, Traffic);
    }

    public int PacketHeaderLength => Channel.NetworkHelper.PacketHeaderLength;

    public int MaxPacketLength => Channel.NetworkHelper.MaxPacketLength;

    public void Reset() => m_Framer.Reset();

    /// <summary>Begins receiving the rest of the current piece from the connection <paramref name="socket"/> just made.</summary>
    public void Receive(Socket socket) => Transfer(socket);

    public IPacketHeader? DeserializePacketHeader(Stream source) => Channel.NetworkHelper.DeserializePacketHeader(source);

    public int BodyLength(IPacketHeader header) => header.PacketLength;

    public Packet? DeserializePacket(IPacketHeader header, Stream source) => Channel.NetworkHelper.DeserializePacket(header, source);

    // The connection stays open and active; the game has to close or reconnect it.
    public void OnInvalidHeader() => Fire(NetworkErrorEventArgs.Create("NetworkModule : Packet header is invalid."));

    public void OnTooLong(int length, int limit)
    {
        Channel.Active = false;
        Fire(NetworkErrorEventArgs.Create($"NetworkModule : Packet length {length} is above the limit of {limit} bytes."));
        Channel.CloseConnect(m_Framing);
    }

    public void OnFailure(Exception exception)
    {
        Channel.Active = false;
        Fire(NetworkErrorEventArgs.Create(exception.Message));
    }

    public void OnPacket(Packet packet) => Fire(NetworkReceiveEventArgs.Create(packet));

    protected override bool Begin(Socket socket, SocketAsyncEventArgs args) => socket.ReceiveAsync(args);

    protected override bool OnTransferred(Socket socket, int bytesTransferred)
    {
        if (bytesTransferred <= 0)
        {
            // The peer ended the stream; no event reports a close.
            Channel.CloseConnect(socket);
            return false;
        }

        var stream = MemoryStream;
        stream.Position += bytesTransferred;
        if (stream.Position < stream.Length)
        {
            return true;
        }

        m_Framing = socket;
        return m_Framer.OnPieceComplete();
    }
}
