using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>
/// Queues the channel's packets and sends one per frame as one binary message. The client writes messages itself,
/// so a send has no completion and nothing partial to continue.
/// </summary>
internal sealed class SendAgent : IDisposable
{
    public const int DefaultBufferLength = 65536;

    private readonly Queue<Packet> m_SendPacketQueue = new();
    private readonly Lock m_QueueLock = new();
    private readonly WebSocketChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private bool m_Disposed;

    public SendAgent(WebSocketChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
    }

    public void Reset()
    {
        m_MemoryStream.Position = 0;
        m_MemoryStream.SetLength(0);
    }

    /// <summary>Packets and bytes handed to the client since the channel was created.</summary>
    public Network.TrafficCounter Traffic { get; } = new();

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

    public void ProcessSend()
    {
        lock (m_QueueLock)
        {
            if (m_MemoryStream.Length > 0 || m_SendPacketQueue.Count == 0)
            {
                return;
            }

            var packet = m_SendPacketQueue.Dequeue();
            bool serialized;
            try
            {
                serialized = m_Channel.WebSocketHelper.Serialize(packet, m_MemoryStream);
            }
            catch (Exception exception)
            {
                Log.Error(">>>WebSocketModule Send Exception: " + exception.Message);
                m_Channel.Active = false;
                Fire(WebSocketExceptionEventArgs.Create(exception.Message));
                throw;
            }

            if (!serialized)
            {
                // Bytes the codec wrote before giving up stay in the stream and block sending until the next reconnect.
                Log.Error(">>>WebSocketModule Send Exception: Serialized packet failed.");
                Fire(WebSocketExceptionEventArgs.Create("WebSocketModule : Serialized packet failed."));
                return;
            }

            SendAsync();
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

    /// <summary>Hands the stream's whole content to the client as one message; the client keeps the copy.</summary>
    private void SendAsync()
    {
        try
        {
            var message = m_MemoryStream.ToArray();
            m_Channel.Socket!.Send(message);
            Traffic.AddPacket();
            Traffic.AddBytes(message.Length);
        }
        catch (Exception exception)
        {
            Log.Error(">>>WebSocketModule Exception: " + exception.Message);
            m_Channel.Active = false;
            Fire(WebSocketExceptionEventArgs.Create(exception.Message));
            throw;
        }
        finally
        {
            Reset();
        }
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
