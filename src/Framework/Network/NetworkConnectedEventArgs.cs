using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>Fired by a channel, on a socket thread, when its connect has completed; reception is already under way.</summary>
public sealed class NetworkConnectedEventArgs : GameEventArgs
{
    public static NetworkConnectedEventArgs Create() => Game.GetModule<IReferencePoolModule>()!.Acquire<NetworkConnectedEventArgs>();

    public override void Clear()
    {
    }
}
