using System.Numerics;
using DemoGame.Events;
using Engine;
using Framework.Event;
using Framework.Fsm;
using Framework.Kernel;

namespace DemoGame.Play;

/// <summary>Base of the ship's states: they know their ship from the machine's user data.</summary>
public abstract class ShipState : FsmState
{
    protected static readonly object[] NoArgs = [];

    protected Ship Ship { get; private set; } = null!;

    protected float Age { get; private set; }

    public override void OnInit(IFsm fsmController, object[] userData)
    {
        base.OnInit(fsmController, userData);
        Ship = (Ship)userData[0];
    }

    public override void OnEnter(object[] args) => Age = 0;

    public override void OnUpdate(float elapseTime, float realElapseTime)
    {
        Age += elapseTime;
        Step(elapseTime);
    }

    protected abstract void Step(float deltaTime);
}

/// <summary>Under the player's control, with the engine's trail behind.</summary>
public sealed class ShipFlyState : ShipState
{
    private float m_Trail;

    protected override void Step(float deltaTime)
    {
        Ship.Steer(deltaTime);
        m_Trail -= deltaTime;
        if (m_Trail <= 0)
        {
            m_Trail = 0.04f;
            var jitter = (float)(Ship.Field.Random.NextDouble() - 0.5) * 0.6f;
            Ship.Field.Effects.Emit(Ship.Position + new Vector2(0, -0.45f), new Vector2(jitter, -2.5f), new Color(0.45f, 0.75f, 1f, 0.8f), 0.45f, 0.22f);
        }
    }
}

/// <summary>Just launched or just hit: blinking and out of harm's way for two seconds.</summary>
public sealed class ShipShieldState : ShipState
{
    public const float Duration = 2f;

    protected override void Step(float deltaTime)
    {
        Ship.Steer(deltaTime);
        Ship.Sprite.Color = MathF.Sin(Age * 30f) > 0 ? Color.White : new Color(1, 1, 1, 0.25f);
        if (Age >= Duration)
        {
            Ship.Sprite.Color = Color.White;
            ChangeState<ShipFlyState>(NoArgs);
        }
    }
}

/// <summary>The last life lost: the ship bursts and, a moment later, the run is over.</summary>
public sealed class ShipLostState : ShipState
{
    public const float Delay = 1.6f;

    private bool m_Reported;

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        m_Reported = false;
        Ship.Field.Effects.Burst(Ship.Position, 40, new Color(1f, 0.6f, 0.2f), 5f, 1.1f);
        Ship.Body.SetActive(false);
    }

    protected override void Step(float deltaTime)
    {
        if (!m_Reported && Age >= Delay)
        {
            m_Reported = true;
            Game.GetModule<IEventModule>()!.Fire(Ship, GameOverEventArgs.Create(cleared: false));
        }
    }
}

/// <summary>The level's stars are in: the ship speeds up off the top of the screen, then the level is cleared.</summary>
public sealed class ShipWarpState : ShipState
{
    public const float Duration = 1.2f;

    private bool m_Reported;

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        m_Reported = false;
        Ship.Sprite.Color = Color.White;
    }

    protected override void Step(float deltaTime)
    {
        Ship.Velocity = new Vector2(Ship.Velocity.X * 0.9f, Ship.Velocity.Y + 25f * deltaTime);
        Ship.Position += Ship.Velocity * deltaTime;
        Ship.Place();
        Ship.Field.Effects.Emit(Ship.Position + new Vector2(0, -0.5f), new Vector2(0, -4f), new Color(0.6f, 0.85f, 1f), 0.5f, 0.3f);
        if (!m_Reported && Age >= Duration)
        {
            m_Reported = true;
            Ship.Body.SetActive(false);
            Game.GetModule<IEventModule>()!.Fire(Ship, LevelClearedEventArgs.Create(Ship.Field.LevelNumber));
        }
    }
}
