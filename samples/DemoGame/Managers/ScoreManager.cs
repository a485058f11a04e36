using DemoGame.Events;
using Framework.Event;
using Framework.Kernel;
using Framework.Manager;

namespace DemoGame.Managers;

/// <summary>The run in progress: score, lives, level and stars, kept up to date from the game's events.</summary>
public sealed class ScoreManager : ManagerBase
{
    public const int StartLives = 3;
    public const int LevelCount = 3;

    private readonly EventHandler<GameEventArgs> m_OnStar;
    private readonly EventHandler<GameEventArgs> m_OnHit;
    private IEventModule? m_Events;

    public ScoreManager()
    {
        m_OnStar = OnStarCollected;
        m_OnHit = OnShipHit;
    }

    public int Score { get; private set; }

    public int Lives { get; private set; }

    public int Level { get; private set; }

    /// <summary>Stars collected in the current level.</summary>
    public int Stars { get; private set; }

    public override void Init()
    {
        m_Events = Game.GetModule<IEventModule>();
        m_Events?.Subscribe<StarCollectedEventArgs>(m_OnStar);
        m_Events?.Subscribe<ShipHitEventArgs>(m_OnHit);
        Reset();
    }

    /// <summary>A new run: level 1, no score, full lives.</summary>
    public override void Reset()
    {
        Score = 0;
        Lives = StartLives;
        Level = 1;
        Stars = 0;
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear()
    {
        m_Events?.Unsubscribe<StarCollectedEventArgs>(m_OnStar);
        m_Events?.Unsubscribe<ShipHitEventArgs>(m_OnHit);
    }

    /// <summary>The level's bonus: 500 per level number and 200 per life left; then the next level begins.</summary>
    public void CompleteLevel()
    {
        Score += 500 * Level + 200 * Lives;
        Stars = 0;
        if (Level < LevelCount)
        {
            Level++;
        }
    }

    private void OnStarCollected(object? sender, GameEventArgs e)
    {
        Score += ((StarCollectedEventArgs)e).Points;
        Stars++;
    }

    private void OnShipHit(object? sender, GameEventArgs e) => Lives = ((ShipHitEventArgs)e).LivesLeft;
}
