using DemoGame.Protocol;

namespace DemoGame.Network;

/// <summary>A message of the game on its WebSocket (lobby) channel.</summary>
public sealed class LobbyPacket(GameMessage message) : Framework.WebSocket.Packet
{
    public GameMessage Message { get; } = message;

    public override int PacketId => (int)Message.Id;

    public override string ToLog() => Message.ToString();
}
