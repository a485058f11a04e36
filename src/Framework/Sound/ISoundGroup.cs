namespace Framework.Sound;

/// <summary>A sound group as its voices and the game see it.</summary>
public interface ISoundGroup
{
    string GroupName { get; }

    int SoundAgentPoolCapacity { get; set; }

    float SoundAgentPoolExpireTime { get; set; }

    /// <summary>A voice is silent when its own or its group's flag is set.</summary>
    bool Mute { get; set; }

    /// <summary>Factor on every voice's own volume (1 = unchanged).</summary>
    float Volume { get; set; }
}
