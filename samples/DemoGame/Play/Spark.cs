using System.Numerics;
using Engine;

namespace DemoGame.Play;

/// <summary>One particle of an effect (a burst, the engine's trail): it drifts, slows, shrinks and fades.</summary>
public sealed class Spark : SpriteActor
{
    public float Age { get; set; }

    public float LifeTime { get; set; }

    public float StartScale { get; set; }

    public Color Tint { get; set; }

    /// <summary>False once the spark has faded out.</summary>
    public bool Tick(float deltaTime)
    {
        Age += deltaTime;
        var left = 1f - Age / LifeTime;
        if (left <= 0)
        {
            return false;
        }

        Position += Velocity * deltaTime;
        Velocity *= MathF.Max(0, 1f - 2.5f * deltaTime);
        Place(StartScale * (0.4f + 0.6f * left));
        Sprite!.Color = Tint with { A = Tint.A * left };
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        Age = 0;
        LifeTime = 0;
        StartScale = 0;
        Tint = default;
    }
}
