using Engine;

namespace DemoGame.Play;

/// <summary>A star to collect: it pulses where it appeared and fades away when nobody takes it in time.</summary>
public sealed class StarPickup : SpriteActor
{
    public const float LifeTime = 7f;

    public float Age { get; set; }

    /// <summary>Pulses, then blinks in its last two seconds; false once its time is up.</summary>
    public bool Tick(float deltaTime)
    {
        Age += deltaTime;
        var pulse = 1f + 0.08f * MathF.Sin(Age * 6f);
        Place(pulse * Math.Min(1f, Age * 4f));
        var fading = Age > LifeTime - 2f && MathF.Sin(Age * 20f) < 0;
        Sprite!.Color = fading ? new Color(1, 1, 1, 0.35f) : Color.White;
        return Age < LifeTime;
    }

    public override void Clear()
    {
        base.Clear();
        Age = 0;
    }
}
