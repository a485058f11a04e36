using Framework.Event;
using Framework.Kernel;
using System.Numerics;

namespace DemoGame.Events;

/// <summary>A hazard hit the ship at <see cref="Position"/>; it has <see cref="LivesLeft"/> lives left.</summary>
public sealed class ShipHitEventArgs : GameEventArgs
{
    public int LivesLeft { get; private set; }

    public Vector3 Position { get; private set; }

    public static ShipHitEventArgs Create(int livesLeft, Vector3 position)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<ShipHitEventArgs>();
        eventArgs.LivesLeft = livesLeft;
        eventArgs.Position = position;
        return eventArgs;
    }

    public override void Clear()
    {
        LivesLeft = 0;
        Position = Vector3.Zero;
    }
}
