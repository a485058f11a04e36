using System.Numerics;
using Engine;
using Framework.Fsm;

namespace DemoGame.Play;

/// <summary>Base of the hazard states: each machine's states know their hazard from the machine's user data.</summary>
public abstract class HazardState : FsmState
{
    protected static readonly object[] NoArgs = [];

    protected Hazard Hazard { get; private set; } = null!;

    public override void OnInit(IFsm fsmController, object[] userData)
    {
        base.OnInit(fsmController, userData);
        Hazard = (Hazard)userData[0];
    }

    public override void OnEnter(object[] args) => Hazard.Age = 0;

    public override void OnUpdate(float elapseTime, float realElapseTime)
    {
        if (Hazard.Alive)
        {
            Hazard.Age += elapseTime;
            Step(elapseTime);
        }
    }

    protected abstract void Step(float deltaTime);
}

/// <summary>An asteroid grows in as it drifts in; a mine blinks where it will come from, still harmless.</summary>
public sealed class HazardEnterState : HazardState
{
    public const float DroneWarning = 0.9f;

    protected override void Step(float deltaTime)
    {
        if (Hazard.Kind == HazardKind.Asteroid)
        {
            Hazard.Position += Hazard.Velocity * deltaTime;
            Hazard.Place(Hazard.Size * Math.Min(1f, Hazard.Age / 0.3f));
            if (Hazard.Age >= 0.3f)
            {
                ChangeState<HazardMoveState>(NoArgs);
            }

            return;
        }

        Hazard.Place(Hazard.Size * Math.Min(1f, Hazard.Age / 0.3f));
        Hazard.Sprite!.Color = MathF.Sin(Hazard.Age * 25f) > 0 ? Color.White : new Color(1, 1, 1, 0.3f);
        if (Hazard.Age >= DroneWarning)
        {
            Hazard.Sprite.Color = Color.White;
            ChangeState<HazardSeekState>(NoArgs);
        }
    }
}

/// <summary>Straight flight until the hazard leaves the screen.</summary>
public sealed class HazardMoveState : HazardState
{
    protected override void Step(float deltaTime)
    {
        Hazard.Position += Hazard.Velocity * deltaTime;
        Hazard.Place(Hazard.Size);
        if (PlayArea.IsOutside(Hazard.Position, Hazard.Size + 0.5f))
        {
            Hazard.Field?.Remove(Hazard);
        }
    }
}

/// <summary>Turns towards the ship at a limited rate, so a quick dodge shakes it off; burns out after a while.</summary>
public sealed class HazardSeekState : HazardState
{
    public const float Endurance = 9f;

    protected override void Step(float deltaTime)
    {
        var target = Hazard.Field?.ShipPosition ?? Vector2.Zero;
        var toShip = target - Hazard.Position;
        var desired = toShip.LengthSquared() > 0.0001f ? Vector2.Normalize(toShip) * Hazard.Speed : Vector2.Zero;
        Hazard.Velocity += (desired - Hazard.Velocity) * Math.Min(1f, 1.4f * deltaTime);
        Hazard.Position += Hazard.Velocity * deltaTime;
        Hazard.Place(Hazard.Size * (1f + 0.06f * MathF.Sin(Hazard.Age * 9f)));
        if (Hazard.Age >= Endurance)
        {
            ChangeState<HazardBreakState>(NoArgs);
        }
    }
}

/// <summary>Bursts into sparks, shrinks and fades, then goes back to the pool.</summary>
public sealed class HazardBreakState : HazardState
{
    public const float Duration = 0.3f;

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        if (Hazard.Alive)
        {
            var colour = Hazard.Kind == HazardKind.Drone ? new Color(1f, 0.3f, 0.4f) : new Color(0.85f, 0.7f, 0.55f);
            Hazard.Field?.Effects.Burst(Hazard.Position, 14, colour, 3.5f, 0.6f);
        }
    }

    protected override void Step(float deltaTime)
    {
        var left = 1f - Hazard.Age / Duration;
        Hazard.Place(Hazard.Size * (1f + 0.6f * (1f - left)));
        Hazard.Sprite!.Color = new Color(1, 1, 1, Math.Max(0, left));
        if (left <= 0)
        {
            Hazard.Field?.Remove(Hazard);
        }
    }
}
