using DemoGame.Protocol;

namespace DemoGame.Network;

/// <summary>A message of the game on its TCP channel.</summary>
public sealed class TcpPacket(GameMessage message) : Framework.Network.Packet
{
    public GameMessage Message { get; } = message;
}
