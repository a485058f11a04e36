namespace Platform.WebSockets;

/// <summary>Where a <see cref="WebSocketClient"/> stands; a new client is Closed until it is asked to connect.</summary>
public enum WebSocketReadyState
{
    Connecting,
    Open,
    Closing,
    Closed,
}
