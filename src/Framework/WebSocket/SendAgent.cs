using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;

namespace Framework.WebSocket;

/// <summary>
/// Writes the channel's queued packets one per frame, each as one binary message. The client writes messages itself,
/// so a send has no completion and nothing partial to continue.
/// </summary>
internal sealed class SendAgent : IDisposable, IPacketSending<Packet>
{
    public const int DefaultBufferLength = 65536;

    private readonly WebSocketChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private readonly PacketSendQueue<Packet> m_Queue;
    private bool m_Disposed;

    public SendAgent(WebSocketChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
        m_Queue = new PacketSendQueue<Packet>(this, m_MemoryStream, packetsPerWrite: 1);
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

    /// <summary>Hands the stream's whole content to the client as one message; the client keeps the copy.</summary>
    public void Write()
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
