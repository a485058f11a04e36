/*
 * Carries a pickup's points and place in a pooled object. Create must set both values, since
 * instances are reused, and Clear returns them to zero so nothing from an earlier star shows up in
 * a later event.
 */
using Framework.Event;
using Framework.Kernel;
using System.Numerics;

namespace DemoGame.Events;

/// <summary>The ship picked up a star worth <see cref="Points"/> at <see cref="Position"/>.</summary>
public sealed class StarCollectedEventArgs : GameEventArgs
{
    public int Points { get; private set; }

    public Vector3 Position { get; private set; }

    public static StarCollectedEventArgs Create(int points, Vector3 position)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<StarCollectedEventArgs>();
        eventArgs.Points = points;
        eventArgs.Position = position;
        return eventArgs;
    }

    public override void Clear()
    {
        Points = 0;
        Position = Vector3.Zero;
    }
}
