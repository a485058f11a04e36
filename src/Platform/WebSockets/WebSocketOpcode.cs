/*
 * Tells handlers whether a received message was text or binary; the client's own sends are binary.
 */
namespace Platform.WebSockets;

public enum WebSocketOpcode
{
    Text,
    Binary,
}
