/*
 * Carries one lobby arrival or departure in a pooled object. Create acquires and fills it; Clear
 * resets both values, which is why Player is nullable although Create demands a name.
 */
using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>Someone joined or left the lobby.</summary>
public sealed class LobbyNewsEventArgs : GameEventArgs
{
    public string? Player { get; private set; }

    public bool Joined { get; private set; }

    public static LobbyNewsEventArgs Create(string player, bool joined)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LobbyNewsEventArgs>();
        eventArgs.Player = player;
        eventArgs.Joined = joined;
        return eventArgs;
    }

    public override void Clear()
    {
        Player = null;
        Joined = false;
    }
}
