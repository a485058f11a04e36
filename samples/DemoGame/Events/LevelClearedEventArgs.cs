using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>The ship collected the level's goal of stars and left it.</summary>
public sealed class LevelClearedEventArgs : GameEventArgs
{
    public int Level { get; private set; }

    public static LevelClearedEventArgs Create(int level)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LevelClearedEventArgs>();
        eventArgs.Level = level;
        return eventArgs;
    }

    public override void Clear()
    {
        Level = 0;
    }
}
