/*
 * Carries a connection exception's message to error handlers; the close notification is queued
 * after it.
 */
namespace Platform.WebSockets;

public sealed class WebSocketClientErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
