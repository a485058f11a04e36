namespace Framework.WebSocket;

public interface IPacketHeader
{
    /// <summary>Body bytes after the header; 0 or less means the packet has no body.</summary>
    int PacketLength { get; }

    int PacketId { get; }
}
