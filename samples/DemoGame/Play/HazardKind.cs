namespace DemoGame.Play;

public enum HazardKind
{
    /// <summary>Drifts across the screen in a straight line.</summary>
    Asteroid,

    /// <summary>Warns where it appears, then seeks the ship until it burns out.</summary>
    Drone,
}
