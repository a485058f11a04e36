using Framework.Event;
using Framework.Kernel;

namespace Framework.UI;

/// <summary>A form opened (or was opened again) in its group. Fired by the group, which is the sender.</summary>
public sealed class OpenUISuccessEventArgs : GameEventArgs
{
    public UIFormBase? UIForm { get; private set; }

    public static OpenUISuccessEventArgs Create(UIFormBase uiForm)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<OpenUISuccessEventArgs>();
        eventArgs.UIForm = uiForm;
        return eventArgs;
    }

    public override void Clear() => UIForm = null;
}
