namespace Framework.WebSocket;

/// <summary>Base of the game's WebSocket packets; the channel itself uses neither member.</summary>
public abstract class Packet
{
    public abstract int PacketId { get; }

    public abstract string ToLog();
}
