using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>The player changed the language or a volume in the settings.</summary>
public sealed class SettingsChangedEventArgs : GameEventArgs
{
    public static SettingsChangedEventArgs Create() => Game.GetModule<IReferencePoolModule>()!.Acquire<SettingsChangedEventArgs>();

    public override void Clear()
    {
    }
}
