using System.Numerics;
using Engine;
using Framework.Fsm;
using Framework.Kernel;

namespace DemoGame.Play;

/// <summary>
/// An asteroid or a seeker mine. Each hazard has its own state machine for its whole life in the pool (entering,
/// moving or seeking, breaking up); the state machine module ticks it, and a spawn only restarts it.
/// </summary>
public sealed class Hazard : SpriteActor
{
    private static readonly List<Type> s_States = [typeof(HazardEnterState), typeof(HazardMoveState), typeof(HazardSeekState), typeof(HazardBreakState)];
    private static readonly object[] s_NoArgs = [];

    public HazardKind Kind { get; private set; }

    public PlayField? Field { get; private set; }

    public IFsm? Fsm { get; private set; }

    public float Size { get; private set; }

    public float Speed { get; private set; }

    /// <summary>Seconds in the current state.</summary>
    public float Age { get; set; }

    /// <summary>Only moving and seeking hazards hurt the ship; entering ones are still a warning.</summary>
    public bool IsDangerous => Alive && Fsm?.CurrentState is HazardMoveState or HazardSeekState;

    public override void OnCreated() => Fsm = Game.GetModule<IFsmModule>()!.CreateFsm(this, s_States, [this]);

    public void Launch(PlayField field, HazardKind kind, Vector2 position, Vector2 velocity, float size, float speed)
    {
        Field = field;
        Kind = kind;
        Position = position;
        Velocity = velocity;
        Size = size;
        Speed = speed;
        Radius = 0.42f * size;
        Place(0);
        Sprite!.Color = Engine.Color.White;
        Fsm!.ChangeState<HazardEnterState>(s_NoArgs);
    }

    public void Break() => Fsm?.ChangeState<HazardBreakState>(s_NoArgs);

    public override void OnRelease()
    {
        // On the way out the state machine module has already destroyed every machine, this one too.
        if (!Application.IsQuitting)
        {
            Game.GetModule<IFsmModule>()?.DestroyFsm(this);
        }

        base.OnRelease();
    }

    public override void Clear()
    {
        base.Clear();
        Kind = default;
        Field = null;
        Fsm = null;
        Size = 0;
        Speed = 0;
        Age = 0;
    }
}
