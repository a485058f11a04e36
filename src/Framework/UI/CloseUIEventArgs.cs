using Framework.Event;
using Framework.Kernel;

namespace Framework.UI;

/// <summary>A form closed in its group. Fired by the group, which is the sender.</summary>
public sealed class CloseUIEventArgs : GameEventArgs
{
    public string? UIName { get; private set; }

    public static CloseUIEventArgs Create(string uiName)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<CloseUIEventArgs>();
        eventArgs.UIName = uiName;
        return eventArgs;
    }

    public override void Clear() => UIName = null;
}
