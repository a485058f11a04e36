using Framework.Event;
using Framework.Kernel;

namespace Framework.WebSocket;

/// <summary>A call of the channel or an agent failed, or the codec gave a result that cannot be used.</summary>
public sealed class WebSocketExceptionEventArgs : GameEventArgs
{
    public string? ExceptionMessage { get; private set; }

    public static WebSocketExceptionEventArgs Create(string exceptionMessage)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<WebSocketExceptionEventArgs>();
        eventArgs.ExceptionMessage = exceptionMessage;
        return eventArgs;
    }

    public override void Clear() => ExceptionMessage = null;
}
