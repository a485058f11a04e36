using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>The connection ended by the server's close or a loss, with the close reason; a close by the game fires none.</summary>
public sealed class WebSocketDisconnectEventArgs : GameEventArgs
{
    public string? Reason { get; private set; }

    public static WebSocketDisconnectEventArgs Create(string reason)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<WebSocketDisconnectEventArgs>();
        eventArgs.Reason = reason;
        return eventArgs;
    }

    public override void Clear() => Reason = null;
}
