namespace Framework.Network;

/// <summary>Where a channel stands, as diagnostics show it.</summary>
public enum ChannelState
{
    /// <summary>Never asked to connect.</summary>
    Created,

    Connecting,

    Connected,

    /// <summary>A connect, send, receive or codec failure ended the connection; the channel can connect again.</summary>
    Failed,

    /// <summary>Closed by the game or the peer.</summary>
    Closed,
}

/// <summary>A socket or WebSocket channel's state and traffic since it was created, for diagnostics.</summary>
public readonly record struct ChannelInfo(
    string Name,
    ChannelState State,
    long PacketsSent,
    long BytesSent,
    long PacketsReceived,
    long BytesReceived,
    int QueueLength);
