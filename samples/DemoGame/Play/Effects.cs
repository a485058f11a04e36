/*
 * Spawns, moves and retires short-lived sparks. Burst rolls random directions and passes each
 * spark to Emit, which fills in a pooled actor; Tick then recycles those whose own Tick returns
 * false.
 */
using System.Numerics;
using Engine;

namespace DemoGame.Play;

/// <summary>Particle effects from one pool of sparks: bursts where things happen and the ship's engine trail.</summary>
public sealed class Effects(ActorPool<Spark> sparks, Texture? texture, Random random)
{
    public const string SparkName = "spark";

    public int LiveCount => sparks.Live.Count;

    public void Burst(Vector2 position, int count, Color colour, float speed, float lifeTime)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            // Speed varies from 30 to 100 % and lifetime from 60 to 100 %, so a speed of 3.5 gives
            // 1.05 to 3.5.
            var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed * (0.3f + 0.7f * (float)random.NextDouble());
            Emit(position, velocity, colour, lifeTime * (0.6f + 0.4f * (float)random.NextDouble()), 0.35f);
        }
    }

    public void Emit(Vector2 position, Vector2 velocity, Color colour, float lifeTime, float scale)
    {
        var spark = sparks.Spawn(SparkName, texture, 1f);
        if (spark == null)
        {
            return;
        }

        // The spark may have flown before, so its motion, age and look are all set anew.
        spark.Position = position;
        spark.Velocity = velocity;
        spark.LifeTime = lifeTime;
        spark.Age = 0;
        spark.StartScale = scale;
        spark.Tint = colour;
        spark.Place(scale);
        spark.Sprite!.Color = colour;
    }

    public void Tick(float deltaTime)
    {
        var live = sparks.Live;
        // Backwards, because RecycleAt moves the last live spark into the freed slot, and that one
        // has already been ticked.
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].Tick(deltaTime))
            {
                sparks.RecycleAt(i);
            }
        }
    }

    public void Clear() => sparks.RecycleAll();
}
