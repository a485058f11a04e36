using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;

namespace Framework.WebSocket;

/// <summary>
/// Writes the channel's queued packets one per frame, each as one binary message. The client writes messages itself,
/// so a send has no completion and nothing partial to continue: each packet is serialized into an array from the
/// shared pool, which goes to the client as it is and back to the pool once sent.
/// </summary>
internal sealed class SendAgent : IDisposable, IPacketSending<Packet>
{
    private readonly WebSocketChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private readonly PooledBufferStream m_Stream = new();
    private readonly PacketSendQueue<Packet> m_Queue;
    private bool m_Disposed;

    public SendAgent(WebSocketChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
        m_Queue = new PacketSendQueue<Packet>(this, m_Stream, packetsPerWrite: 1);
    }

    /// <summary>Packets and bytes handed to the client since the channel was created.</summary>
    public TrafficCounter Traffic { get; } = new();

    public int QueueLength => m_Queue.Count;

    public void Reset() => m_Queue.Reset();

    public void Send(Packet? packet, bool connected, bool active) => m_Queue.Send(packet, connected, active, "WebSocketModule");

    public void ProcessSend() => m_Queue.ProcessSend();

    public bool Serialize(Packet packet, Stream destination) => m_Channel.WebSocketHelper.Serialize(packet, destination);

    public void OnSerializeException(Exception exception)
    {
        Log.Error(">>>WebSocketModule Send Exception: " + exception.Message);
        m_Channel.Active = false;
        Fire(WebSocketExceptionEventArgs.Create(exception.Message));
    }

    public void OnSerializeRefused()
    {
        Log.Error(">>>WebSocketModule Send Exception: Serialized packet failed.");
        Fire(WebSocketExceptionEventArgs.Create("WebSocketModule : Serialized packet failed."));
    }

    /// <summary>Counted once the client has taken the message.</summary>
    public void OnSerialized()
    {
    }

    /// <summary>Hands the stream's whole content to the client as one message, the array itself.</summary>
    public void Write()
    {
        try
        {
            var message = m_Stream.Detach(out var length);
            m_Channel.Socket!.SendPooled(message, length);
            Traffic.AddPacket();
            Traffic.AddBytes(length);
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

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Stream.Dispose();
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
