using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>The channel's client has opened its connection; fired on the main thread.</summary>
public sealed class WebSocketConnectedEventArgs : GameEventArgs
{
    public static WebSocketConnectedEventArgs Create() => Game.GetModule<IReferencePoolModule>()!.Acquire<WebSocketConnectedEventArgs>();

    public override void Clear()
    {
    }
}
