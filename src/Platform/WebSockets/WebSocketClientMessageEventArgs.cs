namespace Platform.WebSockets;

/// <summary>One whole message as the server sent it; <see cref="RawData"/> belongs to the receiver.</summary>
public sealed class WebSocketClientMessageEventArgs(WebSocketOpcode opcode, byte[] rawData) : EventArgs
{
    public WebSocketOpcode Opcode { get; } = opcode;

    public byte[] RawData { get; } = rawData;
}
