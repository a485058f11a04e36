namespace Platform.WebSockets;

/// <summary>The end of a connection. A connection lost without a close handshake reports 1006 and an empty reason.</summary>
public sealed class WebSocketClientCloseEventArgs(int code, string reason) : EventArgs
{
    public int Code { get; } = code;

    public string Reason { get; } = reason;
}
