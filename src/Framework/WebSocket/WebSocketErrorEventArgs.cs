using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>An error the WebSocket client reported; the channel's activity is left as it was.</summary>
public sealed class WebSocketErrorEventArgs : GameEventArgs
{
    public string? ErrorMessage { get; private set; }

    public static WebSocketErrorEventArgs Create(string errorMessage)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<WebSocketErrorEventArgs>();
        eventArgs.ErrorMessage = errorMessage;
        return eventArgs;
    }

    public override void Clear() => ErrorMessage = null;
}
