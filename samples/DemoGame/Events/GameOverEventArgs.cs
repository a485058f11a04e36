using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>The run ended: every level cleared, or the last life lost.</summary>
public sealed class GameOverEventArgs : GameEventArgs
{
    public bool Cleared { get; private set; }

    public static GameOverEventArgs Create(bool cleared)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<GameOverEventArgs>();
        eventArgs.Cleared = cleared;
        return eventArgs;
    }

    public override void Clear()
    {
        Cleared = false;
    }
}
