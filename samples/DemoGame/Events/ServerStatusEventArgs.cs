using Framework.Event;
using Framework.Kernel;

namespace DemoGame.Events;

/// <summary>A channel to the game server came up or went down (the lobby's WebSocket or the leaderboard's TCP).</summary>
public sealed class ServerStatusEventArgs : GameEventArgs
{
    public bool Lobby { get; private set; }

    public bool Online { get; private set; }

    public static ServerStatusEventArgs Create(bool lobby, bool online)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<ServerStatusEventArgs>();
        eventArgs.Lobby = lobby;
        eventArgs.Online = online;
        return eventArgs;
    }

    public override void Clear()
    {
        Lobby = false;
        Online = false;
    }
}
