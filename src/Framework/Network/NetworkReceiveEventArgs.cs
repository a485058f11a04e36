using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>A whole packet has been read and decoded; fired by the receive agent on a socket thread.</summary>
public sealed class NetworkReceiveEventArgs : GameEventArgs
{
    public Packet? Packet { get; private set; }

    public static NetworkReceiveEventArgs Create(Packet packet)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<NetworkReceiveEventArgs>();
        eventArgs.Packet = packet;
        return eventArgs;
    }

    public override void Clear() => Packet = null;
}
