namespace Platform.WebSockets;

public enum WebSocketOpcode
{
    Text,
    Binary,
}

/// <summary>One whole message as the server sent it; <see cref="RawData"/> belongs to the receiver.</summary>
public sealed class WebSocketClientMessageEventArgs(WebSocketOpcode opcode, byte[] rawData) : EventArgs
{
    public WebSocketOpcode Opcode { get; } = opcode;

    public byte[] RawData { get; } = rawData;
}

/// <summary>The end of a connection. A connection lost without a close handshake reports 1006 and an empty reason.</summary>
public sealed class WebSocketClientCloseEventArgs(int code, string reason) : EventArgs
{
    public int Code { get; } = code;

    public string Reason { get; } = reason;
}

public sealed class WebSocketClientErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
