using Engine;

namespace Framework.WebSocket;

/// <summary>The component the game derives its WebSocket codec from; the module creates it from a type name or a scene component.</summary>
public abstract class WebSocketHelperBase : Component, IWebSocketHelper
{
    public abstract int PacketHeaderLength { get; }

    /// <inheritdoc cref="IWebSocketHelper.MaxPacketLength"/>
    public virtual int MaxPacketLength => Network.INetworkHelper.DefaultMaxPacketLength;

    public abstract Packet? DeserializePacket(IPacketHeader packetHeader, Stream source);

    public abstract IPacketHeader? DeserializePacketHeader(Stream source);

    public abstract bool SendHeartBeat();

    public abstract bool Serialize(Packet packet, Stream destination);

    public abstract void Shutdown();
}
