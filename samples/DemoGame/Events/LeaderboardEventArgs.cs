/*
 * Carries a top-ten list to event handlers in a pooled object: Create acquires an instance and
 * fills it, and Clear swaps in an empty list so a reused instance keeps no old entries.
 */
using DemoGame.Protocol;
using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>The game server answered the top ten.</summary>
public sealed class LeaderboardEventArgs : GameEventArgs
{
    public IReadOnlyList<ScoreEntry> Entries { get; private set; } = [];

    public static LeaderboardEventArgs Create(IReadOnlyList<ScoreEntry> entries)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LeaderboardEventArgs>();
        eventArgs.Entries = entries;
        return eventArgs;
    }

    public override void Clear()
    {
        Entries = [];
    }
}
