using DemoGame.Protocol;

namespace DemoGame.Network;

/// <summary>The game's wire format on a channel's streams, shared by the TCP and the WebSocket codec.</summary>
internal static class WireCodec
{
    public static void Write(GameMessage message, Stream destination) => destination.Write(GameWire.Encode(message));

    /// <summary>The header in a stream of exactly its bytes; null when they are not one of the game's headers.</summary>
    public static WireHeader? ReadHeader(Stream source)
    {
        Span<byte> bytes = stackalloc byte[GameWire.HeaderLength];
        source.ReadExactly(bytes);
        return GameWire.TryReadHeader(bytes, out var id, out var length) ? new WireHeader(id, length) : null;
    }

    /// <summary>The message in a stream of exactly its body; throws <see cref="FormatException"/>, which the channel reports.</summary>
    public static GameMessage ReadBody(WireHeader header, Stream source)
    {
        var body = new byte[header.PacketLength];
        source.ReadExactly(body);
        return GameWire.Decode(header.Id, body);
    }
}

/// <summary>A decoded header, for both kinds of channel.</summary>
internal sealed class WireHeader(MessageId id, int length) : Framework.Network.IPacketHeader, Framework.WebSocket.IPacketHeader
{
    public MessageId Id { get; } = id;

    public int PacketLength { get; } = length;

    public int PacketId => (int)Id;
}
