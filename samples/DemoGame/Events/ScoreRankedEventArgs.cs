using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>The game server took the run's score; <see cref="Rank"/> is its place in the top ten, 0 outside it.</summary>
public sealed class ScoreRankedEventArgs : GameEventArgs
{
    public int Rank { get; private set; }

    public static ScoreRankedEventArgs Create(int rank)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<ScoreRankedEventArgs>();
        eventArgs.Rank = rank;
        return eventArgs;
    }

    public override void Clear()
    {
        Rank = 0;
    }
}
