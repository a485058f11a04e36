using Framework.Event;
using Framework.Kernel;

namespace Framework.UI;

/// <summary>
/// A form could not be opened. The framework itself reports failed loads through the UI module's error log and never
/// fires this record; it is offered to game code that reports its own failures.
/// </summary>
public sealed class OpenUIFailedEventArgs : GameEventArgs
{
    public string? UIName { get; private set; }

    public string? FailedMessage { get; private set; }

    public static OpenUIFailedEventArgs Create(string uiName, string failedMessage)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<OpenUIFailedEventArgs>();
        eventArgs.UIName = uiName;
        eventArgs.FailedMessage = failedMessage;
        return eventArgs;
    }

    public override void Clear()
    {
        UIName = null;
        FailedMessage = null;
    }
}
