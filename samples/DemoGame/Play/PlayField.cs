/*
 * Runs one level at a time: Begin takes the rules and launches the ship, and Tick then moves
 * effects and stars, spawns by countdown timers and tests circles for hits. The pools hold what is
 * live, while Running and m_Level decide how much of a tick is done. Pickups and hits are fired as
 * events, and the score manager's star and life counts are read to decide when play ends. The end
 * only starts a ship state, warp or lost, and that state reports the result after its own delay.
 * Hide puts the field away until the next Begin.
 */
using System.Numerics;
using DemoGame.Events;
using DemoGame.Managers;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Manager;

namespace DemoGame.Play;

/// <summary>
/// The world of a level: the ship, the stars, the hazards and the sparks, all spawned from object pools, and the
/// rules between them (spawning by the level's rhythm, pickups, hits, the star goal). Ticked by the play procedure;
/// a pause holds the field and the state machines of the ship and the hazards, while time (and the sound's fades) go on.
/// </summary>
public sealed class PlayField
{
    public const string StarTexture = "Sprites/star.png";
    public const string ShipTexture = "Sprites/ship.png";
    public const string SparkTexture = "Sprites/spark.png";
    public const string AsteroidTexture = "Sprites/asteroid.png";
    public const string DroneTexture = "Sprites/drone.png";
    public const int MaxStars = 4;
    public const int SparkCapacity = 800;

    private readonly SceneObject m_Root;
    private readonly ActorPool<StarPickup> m_Stars;
    private readonly ActorPool<Hazard> m_Hazards;
    private readonly AssetManager m_Assets;
    private readonly ScoreManager m_Score;
    private readonly IEventModule m_Events;
    private LevelDefinition? m_Level;
    private float m_StarTimer;
    private float m_AsteroidTimer;
    private float m_DroneTimer;

    /// <summary>
    /// The ship is built last because its machine gets the ship, and through it this field, whose
    /// Random and Effects the ship's states use. Its body stays inactive until Begin launches it.
    /// </summary>
    public PlayField(int seed)
    {
        var managers = Game.GetModule<IManagerModule>()!;
        m_Assets = managers.RegisterManager<AssetManager>();
        m_Score = managers.RegisterManager<ScoreManager>();
        m_Events = Game.GetModule<IEventModule>()!;
        Random = new Random(seed);
        m_Root = new SceneObject("PlayField");
        m_Stars = new ActorPool<StarPickup>("Stars", 16, 60f, m_Root.Transform, 10);
        m_Hazards = new ActorPool<Hazard>("Hazards", 64, 60f, m_Root.Transform, 20);
        var sparks = new ActorPool<Spark>("Sparks", SparkCapacity, 60f, m_Root.Transform, 40);
        Effects = new Effects(sparks, m_Assets.Get<Texture>(SparkTexture), Random);
        Ship = new Ship(this, m_Root.Transform, m_Assets.Get<Texture>(ShipTexture));
        Ship.Body.SetActive(false);
    }

    /// <summary>
    /// One generator shared by spawning, the effects and the ship's trail, so an extra draw in any
    /// of them shifts the numbers that the others get from the same seed.
    /// </summary>
    public Random Random { get; }

    public Effects Effects { get; }

    public Ship Ship { get; }

    /// <summary>
    /// Used by the ship to turn the mouse position into a world point; while it is null, steering
    /// by pointer does nothing.
    /// </summary>
    public Camera? Camera { get; set; }

    public Vector2 ShipPosition => Ship.Position;

    /// <summary>True from <see cref="Begin"/> until the level's goal is met or the ship is lost.</summary>
    public bool Running { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>
    /// Still valid after Running turns false, because m_Level is kept until Clear: the warp state
    /// reads this number 1.2 seconds after the goal is met. It is 0 with no level.
    /// </summary>
    public int LevelNumber => m_Level?.Number ?? 0;

    public int StarGoal => m_Level?.StarGoal ?? 0;

    public int LiveStars => m_Stars.Live.Count;

    public int LiveHazards => m_Hazards.Live.Count;

    /// <summary>Starts <paramref name="level"/> with the ship at the bottom, shielded for a moment.</summary>
    public void Begin(LevelDefinition level)
    {
        // Has to come first, since Clear also resets m_Level and Running, which are set below.
        Clear();
        m_Level = level;
        m_StarTimer = 0.2f;
        m_AsteroidTimer = 1.5f;
        // The first drone comes after one full interval; with an interval of 0 this timer is never
        // counted down.
        m_DroneTimer = level.DroneInterval;
        Ship.Launch();
        m_Root.SetActive(true);
        Running = true;
    }

    /// <summary>Recycles everything the level spawned.</summary>
    public void Clear()
    {
        m_Stars.RecycleAll();
        m_Hazards.RecycleAll();
        Effects.Clear();
        Running = false;
        m_Level = null;
    }

    public void Hide()
    {
        if (Paused)
        {
            // Done before Clear because Resume reaches only live hazards; once recycled, their
            // machines would be left paused.
            Resume();
        }

        Clear();
        Ship.Body.SetActive(false);
        m_Root.SetActive(false);
    }

    public void Remove(Hazard hazard) => m_Hazards.Recycle(hazard);

    /// <summary>Holds everything where it is: the field stops ticking and every live machine is paused.</summary>
    public void Pause()
    {
        Paused = true;
        // The ship's steering and timed states run in its machine's update, not in Tick, so
        // returning early from Tick would not stop them.
        Ship.Fsm.Pause();
        foreach (var hazard in m_Hazards.Live)
        {
            hazard.Fsm?.Pause();
        }
    }

    public void Resume()
    {
        Paused = false;
        Ship.Fsm.Resume();
        foreach (var hazard in m_Hazards.Live)
        {
            hazard.Fsm?.Resume();
        }
    }

    public void Tick(float deltaTime)
    {
        if (Paused)
        {
            return;
        }

        // Effects and stars go on after play has ended, so the final burst can fade out; stars can
        // no longer be collected then.
        Effects.Tick(deltaTime);
        TickStars(deltaTime);
        // Tested after the stars because a pickup in this same tick may have met the goal, and
        // then nothing more may spawn or hit.
        if (!Running || m_Level == null)
        {
            return;
        }

        Spawn(deltaTime, m_Level);
        CheckHits();
    }

    private void Spawn(float deltaTime, LevelDefinition level)
    {
        m_StarTimer -= deltaTime;
        // With MaxStars on the field the timer keeps falling below zero, so a new star appears on
        // the first tick after a place is free, not 0.8 seconds later.
        if (m_StarTimer <= 0 && m_Stars.Live.Count < MaxStars)
        {
            m_StarTimer = 0.8f;
            SpawnStar();
        }

        m_AsteroidTimer -= deltaTime;
        if (m_AsteroidTimer <= 0)
        {
            // Varies the interval by 30 percent either way: 1.5 seconds gives a wait of 1.05 to
            // 1.95.
            m_AsteroidTimer = level.AsteroidInterval * (0.7f + 0.6f * (float)Random.NextDouble());
            SpawnAsteroid(level.AsteroidSpeed);
        }

        if (level.DroneInterval > 0)
        {
            m_DroneTimer -= deltaTime;
            if (m_DroneTimer <= 0)
            {
                m_DroneTimer = level.DroneInterval * (0.8f + 0.4f * (float)Random.NextDouble());
                SpawnDrone(level.DroneSpeed);
            }
        }
    }

    private void SpawnStar()
    {
        var halfWidth = PlayArea.HalfWidth - 1f;
        var position = Vector2.Zero;
        // Up to eight tries for a place more than 2.5 units from the ship. If all fail, the last
        // one is used, so the loop always ends and a star may then appear close by.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            position = new Vector2(Lerp(-halfWidth, halfWidth), Lerp(PlayArea.Bottom + 0.5f, PlayArea.Top - 0.3f));
            if (Vector2.Distance(position, Ship.Position) > 2.5f)
            {
                break;
            }
        }

        var star = m_Stars.Spawn("star", m_Assets.Get<Texture>(StarTexture), 0.8f);
        if (star != null)
        {
            star.Position = position;
            // A recycled star keeps its old age, so it is reset here. Scale 0 hides it until its
            // own Tick grows it to full size over a quarter of a second.
            star.Age = 0;
            star.Radius = 0.45f;
            star.Place(0);
        }
    }

    private void SpawnAsteroid(float speed)
    {
        var size = Lerp(0.8f, 1.6f);
        Vector2 position, direction;
        if (Random.NextDouble() < 0.7)
        {
            // About 70 percent enter from above and the rest from a side, starting their own size
            // beyond the edge so that they drift into view.
            position = new Vector2(Lerp(-PlayArea.HalfWidth, PlayArea.HalfWidth), PlayArea.HalfHeight + size);
            direction = new Vector2(Lerp(-0.5f, 0.5f), -1f);
        }
        else
        {
            var fromLeft = Random.NextDouble() < 0.5;
            position = new Vector2(fromLeft ? -PlayArea.HalfWidth - size : PlayArea.HalfWidth + size, Lerp(-1f, PlayArea.Top));
            direction = new Vector2(fromLeft ? 1f : -1f, Lerp(-0.6f, 0.1f));
        }

        // Larger rocks are slower, by the square root of size: at speed 2, before the random
        // factor, size 1.6 moves at about 1.58 and size 0.8 at about 2.24.
        var velocity = Vector2.Normalize(direction) * speed * Lerp(0.8f, 1.25f) / MathF.Sqrt(size);
        m_Hazards.Spawn("asteroid", m_Assets.Get<Texture>(AsteroidTexture), 1f)?.Launch(this, HazardKind.Asteroid, position, velocity, size, speed);
    }

    private void SpawnDrone(float speed)
    {
        var side = Random.NextDouble() < 0.5 ? -1f : 1f;
        var position = new Vector2(side * (PlayArea.HalfWidth - 0.8f), Lerp(PlayArea.Bottom + 1f, PlayArea.Top - 0.5f));
        m_Hazards.Spawn("drone", m_Assets.Get<Texture>(DroneTexture), 1f)?.Launch(this, HazardKind.Drone, position, Vector2.Zero, 0.9f, speed);
    }

    private void TickStars(float deltaTime)
    {
        var stars = m_Stars.Live;
        // Runs backwards so that recycling entry i does not disturb the lower indexes still to be
        // visited.
        for (var i = stars.Count - 1; i >= 0; i--)
        {
            var star = stars[i];
            if (!star.Tick(deltaTime))
            {
                m_Stars.RecycleAt(i);
                continue;
            }

            // Circles overlap when the centres are closer than both radii together: 0.45 for a
            // star plus 0.418 for the ship is 0.868 units.
            if (Running && !Ship.IsLost && Vector2.Distance(star.Position, Ship.Position) < star.Radius + Ship.Radius)
            {
                Collect(i, star);
            }
        }
    }

    private void Collect(int index, StarPickup star)
    {
        var position = star.Position;
        m_Stars.RecycleAt(index);
        Effects.Burst(position, 12, new Color(1f, 0.9f, 0.35f), 3f, 0.5f);
        m_Events.Fire(this, StarCollectedEventArgs.Create(100 * LevelNumber, new Vector3(position, 0)));
        // Read after the event is fired, so this star counts towards the goal only if the score
        // has been updated by the time Fire returns.
        if (m_Score.Stars >= StarGoal)
        {
            Running = false;
            foreach (var hazard in m_Hazards.Live)
            {
                hazard.Break();
            }

            Ship.Warp();
        }
    }

    private void CheckHits()
    {
        if (!Ship.IsVulnerable)
        {
            return;
        }

        foreach (var hazard in m_Hazards.Live)
        {
            if (hazard.IsDangerous && Vector2.Distance(hazard.Position, Ship.Position) < hazard.Radius + Ship.Radius)
            {
                hazard.Break();
                HitShip();
                // One hit per tick at most, so two overlapping hazards cannot take two lives at
                // once.
                return;
            }
        }
    }

    private void HitShip()
    {
        // Worked out before the event is fired, so the score must not have counted this hit yet.
        // With one life left it is 0, and the ship is lost instead of shielded.
        var livesLeft = m_Score.Lives - 1;
        Effects.Burst(Ship.Position, 20, new Color(1f, 0.45f, 0.2f), 4f, 0.7f);
        m_Events.Fire(this, ShipHitEventArgs.Create(livesLeft, new Vector3(Ship.Position, 0)));
        if (livesLeft > 0)
        {
            Ship.Shield();
        }
        else
        {
            Running = false;
            Ship.Lose();
        }
    }

    private float Lerp(float from, float to) => from + (to - from) * (float)Random.NextDouble();
}
