namespace Framework.Sound;

/// <summary>A group at one moment: its settings, its voices in use (playing, paused, and ended but not yet recycled) and its loads in flight.</summary>
public readonly record struct SoundGroupInfo(
    string GroupName,
    float Volume,
    bool Mute,
    int UsingAgentCount,
    int PlayingCount,
    int PausedCount,
    int LoadingCount,
    int AgentCapacity);

/// <summary>A voice in use at one moment: its group, sound id, clip, volume and whether it plays, is paused or has ended.</summary>
public readonly record struct SoundVoiceInfo(string GroupName, int SoundId, string ClipName, float Volume, bool Loop, bool IsPlaying, bool IsPause);
