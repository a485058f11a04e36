namespace Framework.Network;

/// <summary>A decoded header; all the channel needs of it is how many body bytes follow.</summary>
public interface IPacketHeader
{
    /// <summary>Body bytes after the header; 0 or less means the packet has no body.</summary>
    int PacketLength { get; }
}
