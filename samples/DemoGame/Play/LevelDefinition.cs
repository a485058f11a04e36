using Engine;

namespace DemoGame.Play;

/// <summary>A level's rules, authored in its scene document; the play procedure reads it once the scene is loaded.</summary>
public sealed class LevelDefinition : Component
{
    [SceneField] private int m_Number = 1;
    [SceneField] private string m_Background = "";
    [SceneField] private int m_StarGoal = 8;
    [SceneField] private float m_AsteroidInterval = 1.5f;
    [SceneField] private float m_AsteroidSpeed = 2f;
    [SceneField] private float m_DroneInterval = 0f;
    [SceneField] private float m_DroneSpeed = 0f;
    [SceneField] private string[] m_Hazards = [];

    public int Number => m_Number;

    /// <summary>Content key of the backdrop texture.</summary>
    public string Background => m_Background;

    public int StarGoal => m_StarGoal;

    /// <summary>Seconds between asteroids.</summary>
    public float AsteroidInterval => m_AsteroidInterval;

    public float AsteroidSpeed => m_AsteroidSpeed;

    /// <summary>Seconds between seeker mines; 0 sends none.</summary>
    public float DroneInterval => m_DroneInterval;

    public float DroneSpeed => m_DroneSpeed;

    /// <summary>Content keys of the hazard textures the level needs.</summary>
    public IReadOnlyList<string> Hazards => m_Hazards;

    /// <summary>The backdrop sprite of the level's scene.</summary>
    public SpriteRenderer? BackgroundRenderer => GetComponentInChildren<SpriteRenderer>();
}
