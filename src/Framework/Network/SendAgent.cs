using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// Writes a channel's queued packets: once a frame everything queued goes into one buffer, written with asynchronous
/// sends that continue after partial sends at the first unsent byte.
/// </summary>
internal sealed class SendAgent : SocketAgent, IPacketSending<Packet>
{
    private readonly PacketSendQueue<Packet> m_Queue;

    /// <summary>A failure to begin a send is reported and passed on to the caller.</summary>
    public SendAgent(NetworkChannel channel)
        : base(channel, passOnBeginFailure: true)
    {
        m_Queue = new PacketSendQueue<Packet>(this, MemoryStream, packetsPerWrite: int.MaxValue);
    }

    /// <summary>
    /// Largest number of bytes handed to one send. The socket layer may accept fewer bytes than asked at any time;
    /// tests lower this to make it do so on demand.
    /// </summary>
    internal int SendSliceLength { get; set; } = int.MaxValue;

    public int QueueLength => m_Queue.Count;

    protected override int MaxOperationLength => SendSliceLength;

    public void Reset() => m_Queue.Reset();

    public void Send(Packet? packet, bool connected, bool active) => m_Queue.Send(packet, connected, active, "NetworkModule");

    /// <summary>Main thread, from the channel's per-frame step while it is active and connected.</summary>
    public void ProcessSend() => m_Queue.ProcessSend();

    public bool Serialize(Packet packet, Stream destination) => Channel.NetworkHelper.Serialize(packet, destination);

    public void OnSerializeException(Exception exception)
    {
        Channel.Active = false;
        Fire(NetworkErrorEventArgs.Create(exception.Message));
    }

    public void OnSerializeRefused() => Fire(NetworkErrorEventArgs.Create("NetworkModule : Serialized packet failed."));

    public void OnSerialized() => Traffic.AddPacket();

    public void Write()
    {
        if (Channel.Socket is { } socket)
        {
            Transfer(socket);
        }
    }

    protected override bool Begin(Socket socket, SocketAsyncEventArgs args) => socket.SendAsync(args);

    /// <summary>True when bytes are left to send.</summary>
    protected override bool OnTransferred(Socket socket, int bytesTransferred)
    {
        var stream = MemoryStream;
        stream.Position += bytesTransferred;
        if (stream.Position < stream.Length)
        {
            return true;
        }

        Reset();
        return false;
    }
}
