using System.Buffers;

namespace Platform.WebSockets;

/// <summary>
/// Receives one whole message whose bytes are lent for the call: they stay valid only until the handler returns, so
/// a handler copies what it keeps. No copy of the message is made for it.
/// </summary>
public delegate void WebSocketLentMessageHandler(WebSocketClient sender, WebSocketOpcode opcode, in ReadOnlySequence<byte> data);
