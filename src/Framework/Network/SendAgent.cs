using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// Queues a channel's packets and, once a frame, serializes everything queued into one buffer and writes it with
/// asynchronous sends, continuing after partial sends at the first unsent byte.
/// </summary>
/// <remarks>
/// The stream is handed back and forth without sharing: the main thread fills it only while it is empty, and a send
/// completion works on it only while a send is outstanding. The completion's final reset takes the queue's lock,
/// which publishes the emptied stream to the main thread.
/// </remarks>
internal sealed class SendAgent : SocketAgent
{
    private readonly Queue<Packet> m_SendPacketQueue = new();
    private readonly Lock m_QueueLock = new();

    /// <summary>A failure to begin a send is reported and passed on to the caller.</summary>
    public SendAgent(NetworkChannel channel)
        : base(channel, passOnBeginFailure: true)
    {
    }

    /// <summary>
    /// Largest number of bytes handed to one send. The socket layer may accept fewer bytes than asked at any time;
    /// tests lower this to make it do so on demand.
    /// </summary>
    internal int SendSliceLength { get; set; } = int.MaxValue;

    protected override int MaxOperationLength => SendSliceLength;

    public void Reset()
    {
        lock (m_QueueLock)
        {
            MemoryStream.Position = 0;
            MemoryStream.SetLength(0);
        }
    }

    public int QueueLength
    {
        get
        {
            lock (m_QueueLock)
            {
                return m_SendPacketQueue.Count;
            }
        }
    }

    public void Send(Packet packet)
    {
        lock (m_QueueLock)
        {
            m_SendPacketQueue.Enqueue(packet);
        }
    }

    /// <summary>Main thread, from the channel's per-frame step while it is active and connected.</summary>
    public void ProcessSend()
    {
        lock (m_QueueLock)
        {
            var stream = MemoryStream;
            if (stream.Length > 0 || m_SendPacketQueue.Count == 0)
            {
                return;
            }

            var helper = Channel.NetworkHelper;
            while (m_SendPacketQueue.Count > 0)
            {
                var packet = m_SendPacketQueue.Dequeue();
                bool serialized;
                try
                {
                    serialized = helper.Serialize(packet, stream);
                }
                catch (Exception exception)
                {
                    Channel.Active = false;
                    Fire(NetworkErrorEventArgs.Create(exception.Message));
                    throw;
                }

                if (!serialized)
                {
                    // Bytes already serialized stay in the stream and block sending until the next connect resets it.
                    Fire(NetworkErrorEventArgs.Create("NetworkModule : Serialized packet failed."));
                    return;
                }

                Traffic.AddPacket();
            }

            stream.Position = 0;
            if (Channel.Socket is { } socket)
            {
                Transfer(socket);
            }
        }
    }

    protected override bool Begin(Socket socket, SocketAsyncEventArgs args) => socket.SendAsync(args);

    /// <summary>True when bytes are left to send.</summary>
    protected override bool OnTransferred(int bytesTransferred)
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
