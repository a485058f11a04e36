using Engine;

namespace Framework.Network;

/// <summary>
/// The send side both packet channels share: packets queued from any thread, serialized on the main thread into one
/// stream, which is written only while it was empty before. The stream is handed back and forth without sharing:
/// the main thread fills it only while it is empty, and the write works on it until its reset, which takes the
/// queue's lock and so publishes the emptied stream to the main thread.
/// </summary>
internal sealed class PacketSendQueue<TPacket>(IPacketSending<TPacket> channel, Stream stream, int packetsPerWrite)
{
    private readonly Queue<TPacket> m_Packets = new();
    private readonly Lock m_Lock = new();

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Packets.Count;
            }
        }
    }

    /// <summary>A channel's send from any thread: the packet is queued only while the channel is connected and active; otherwise one error line.</summary>
    public void Send(TPacket? packet, bool connected, bool active, string module)
    {
        var refusal = packet == null ? "packet is invalid." : !connected ? "Socket is not connected." : !active ? "Socket is not active." : null;
        if (refusal != null)
        {
            Log.Error(module + " : " + refusal);
            return;
        }

        lock (m_Lock)
        {
            m_Packets.Enqueue(packet!);
        }
    }

    public void Reset()
    {
        lock (m_Lock)
        {
            stream.Position = 0;
            stream.SetLength(0);
        }
    }

    /// <summary>Main thread, from the channel's per-frame step: serializes up to the packets of one write, then writes them.</summary>
    public void ProcessSend()
    {
        lock (m_Lock)
        {
            if (stream.Length > 0 || m_Packets.Count == 0)
            {
                return;
            }

            for (var taken = 0; taken < packetsPerWrite && m_Packets.Count > 0; taken++)
            {
                var packet = m_Packets.Dequeue();
                bool serialized;
                try
                {
                    serialized = channel.Serialize(packet, stream);
                }
                catch (Exception exception)
                {
                    channel.OnSerializeException(exception);
                    throw;
                }

                if (!serialized)
                {
                    channel.OnSerializeRefused();
                    return;
                }

                channel.OnSerialized();
            }

            stream.Position = 0;
            channel.Write();
        }
    }
}
