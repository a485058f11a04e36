using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>A whole packet has been decoded from the incoming messages; fired by the receive agent on the main thread.</summary>
public sealed class WebSocketReceiveEventArgs : GameEventArgs
{
    public Packet? Packet { get; private set; }

    public static WebSocketReceiveEventArgs Create(Packet packet)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<WebSocketReceiveEventArgs>();
        eventArgs.Packet = packet;
        return eventArgs;
    }

    public override void Clear() => Packet = null;
}
