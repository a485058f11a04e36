using System.Numerics;
using Engine;
using Framework.Fsm;
using Framework.Kernel;

namespace DemoGame.Play;

/// <summary>
/// The player's ship and its state machine: flying, shielded for a moment after a hit, lost, or warping out of a
/// cleared level. Steered with the arrow keys or WASD, a pad's left stick or d-pad, or towards the pointer while the left
/// button is held.
/// </summary>
public sealed class Ship
{
    public const float Acceleration = 30f;
    public const float MaxSpeed = 7f;
    public const float Size = 1.1f;

    /// <summary>
    /// The machine is built from these types, so a state that ChangeState should reach has to be
    /// listed here.
    /// </summary>
    private static readonly List<Type> s_States = [typeof(ShipFlyState), typeof(ShipShieldState), typeof(ShipLostState), typeof(ShipWarpState)];
    private static readonly object[] s_NoArgs = [];

    public Ship(PlayField field, Transform parent, Texture? texture)
    {
        Field = field;
        Body = new SceneObject("Ship");
        Body.Transform.SetParent(parent, worldPositionStays: false);
        Sprite = Body.AddComponent<SpriteRenderer>();
        Sprite.Texture = texture;
        Sprite.Size = new Vector2(Size, Size);
        Sprite.SortingOrder = 30;
        Fsm = Game.GetModule<IFsmModule>()!.CreateFsm(this, s_States, [this])!;
    }

    public PlayField Field { get; }

    public SceneObject Body { get; }

    public SpriteRenderer Sprite { get; }

    public IFsm Fsm { get; }

    public Vector2 Position { get; set; }

    public Vector2 Velocity { get; set; }

    /// <summary>
    /// Smaller than half the sprite: 0.38 * 1.1 = 0.418 units against a half width of 0.55.
    /// </summary>
    public float Radius => 0.38f * Size;

    /// <summary>Only a flying ship can be hit; a shielded, lost or warping one cannot.</summary>
    public bool IsVulnerable => Fsm.CurrentState is ShipFlyState;

    public bool IsLost => Fsm.CurrentState is ShipLostState;

    /// <summary>
    /// Resets motion, visibility and colour before entering the shield state, which hands over to
    /// flying after two seconds. The reset matters because a lost or warped ship has had its body
    /// switched off.
    /// </summary>
    public void Launch()
    {
        Position = new Vector2(0, PlayArea.Bottom + 1.2f);
        Velocity = Vector2.Zero;
        Body.SetActive(true);
        Sprite.Color = Color.White;
        Place();
        Fsm.ChangeState<ShipShieldState>(s_NoArgs);
    }

    public void Lose() => Fsm.ChangeState<ShipLostState>(s_NoArgs);

    public void Shield() => Fsm.ChangeState<ShipShieldState>(s_NoArgs);

    public void Warp() => Fsm.ChangeState<ShipWarpState>(s_NoArgs);

    /// <summary>Accelerates towards the player's input, with drag, and keeps the ship on the screen.</summary>
    public void Steer(float deltaTime)
    {
        var input = Vector2.Zero;
        if (Input.IsKeyHeld(Key.LeftArrow) || Input.IsKeyHeld(Key.A) || Input.IsPadButtonHeld(PadButton.DPadLeft))
        {
            input.X -= 1;
        }

        if (Input.IsKeyHeld(Key.RightArrow) || Input.IsKeyHeld(Key.D) || Input.IsPadButtonHeld(PadButton.DPadRight))
        {
            input.X += 1;
        }

        if (Input.IsKeyHeld(Key.UpArrow) || Input.IsKeyHeld(Key.W) || Input.IsPadButtonHeld(PadButton.DPadUp))
        {
            input.Y += 1;
        }

        if (Input.IsKeyHeld(Key.DownArrow) || Input.IsKeyHeld(Key.S) || Input.IsPadButtonHeld(PadButton.DPadDown))
        {
            input.Y -= 1;
        }

        if (input != Vector2.Zero)
        {
            input = Vector2.Normalize(input);
        }
        else if (Input.GetPadStick(PadStick.Left) is var stick && stick != Vector2.Zero)
        {
            // The stick steers in proportion: a light push flies slowly.
            input = stick;
        }
        else if (Input.IsMouseButtonHeld(0) && Field.Camera is { } camera)
        {
            var pointer = camera.ScreenToWorldPoint(Input.MousePosition);
            var toPointer = new Vector2(pointer.X, pointer.Y) - Position;
            input = toPointer.LengthSquared() > 0.04f ? Vector2.Normalize(toPointer) * Math.Min(1f, toPointer.Length()) : Vector2.Zero;
        }

        var velocity = Velocity + input * Acceleration * deltaTime;
        velocity *= MathF.Max(0, 1f - 3.5f * deltaTime);
        if (velocity.Length() > MaxSpeed)
        {
            velocity = Vector2.Normalize(velocity) * MaxSpeed;
        }

        var position = Position + velocity * deltaTime;
        var halfWidth = PlayArea.HalfWidth - 0.5f;
        position = new Vector2(Math.Clamp(position.X, -halfWidth, halfWidth), Math.Clamp(position.Y, PlayArea.Bottom, PlayArea.Top));
        Velocity = velocity;
        Position = position;
        Place();
    }

    public void Place() => Body.Transform.LocalPosition = new Vector3(Position, 0);

    public void Destroy()
    {
        // On the way out the state machine module has already destroyed every machine, this one too.
        if (!Application.IsQuitting)
        {
            Game.GetModule<IFsmModule>()?.DestroyFsm(this);
        }

        SceneObject.Destroy(Body);
    }
}
