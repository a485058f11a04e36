using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>A socket operation or the codec failed; fired by the channel or one of its agents, often on a socket thread.</summary>
public sealed class NetworkErrorEventArgs : GameEventArgs
{
    public string? ErrorMessage { get; private set; }

    public static NetworkErrorEventArgs Create(string errorMessage)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<NetworkErrorEventArgs>();
        eventArgs.ErrorMessage = errorMessage;
        return eventArgs;
    }

    public override void Clear() => ErrorMessage = null;
}
