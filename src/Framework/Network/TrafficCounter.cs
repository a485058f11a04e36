namespace Framework.Network;

/// <summary>Packets and bytes moved in one direction; written from socket threads, read by diagnostics on the main thread.</summary>
internal sealed class TrafficCounter
{
    private long m_Packets;
    private long m_Bytes;

    public long Packets => Interlocked.Read(ref m_Packets);

    public long Bytes => Interlocked.Read(ref m_Bytes);

    public void AddPacket() => Interlocked.Increment(ref m_Packets);

    public void AddBytes(long count) => Interlocked.Add(ref m_Bytes, count);
}
