using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time through the mixer. Settings take effect from the next mixed block; a source that is
/// disabled, deactivated or destroyed stops. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    [SceneField]
    private float m_Volume = 1;

    [SceneField]
    private float m_Pitch = 1;

    [SceneField]
    private float m_PanStereo;

    [SceneField]
    private float m_SpatialBlend;

    [SceneField]
    private float m_MaxDistance = 10000;

    [SceneField]
    private float m_DopplerLevel = 1;

    [SceneField]
    private bool m_Mute;

    [SceneField]
    private bool m_Loop;

    private SoundData? m_Clip;
    private PlayState m_State;

    // What the mixer keeps between blocks.
    internal double m_Position;
    internal bool m_InMixer;
    internal bool m_Fresh;
    internal float m_GainLeft;
    internal float m_GainRight;
    internal Vector3 m_LastPosition;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play; a new clip stops the one playing.</summary>
    public SoundData? Clip
    {
        get => m_Clip;
        set
        {
            if (!ReferenceEquals(m_Clip, value))
            {
                Stop();
                m_Clip = value;
            }
        }
    }

    /// <summary>Gain from 0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = Clamp(value, 0, 1);
    }

    /// <summary>Playback speed factor from 0 to 3: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = Clamp(value, 0, 3);
    }

    /// <summary>-1 full left, 0 centre, 1 full right, with constant power.</summary>
    public float PanStereo
    {
        get => m_PanStereo;
        set => m_PanStereo = Clamp(value, -1, 1);
    }

    /// <summary>0: plain stereo (pan only); 1: placed in the world relative to the listener; between: a mix of both.</summary>
    public float SpatialBlend
    {
        get => m_SpatialBlend;
        set => m_SpatialBlend = Clamp(value, 0, 1);
    }

    /// <summary>Distance at which attenuation stops; nearer than 1 there is none, between the gain falls as 1/distance.</summary>
    public float MaxDistance
    {
        get => m_MaxDistance;
        set => m_MaxDistance = Clamp(value, 1, float.MaxValue);
    }

    /// <summary>Scales the pitch shift caused by relative motion of source and listener, from 0 (none) to 5.</summary>
    public float DopplerLevel
    {
        get => m_DopplerLevel;
        set => m_DopplerLevel = Clamp(value, 0, 5);
    }

    /// <summary>A muted source plays on silently, so it ends when it would have.</summary>
    public bool Mute
    {
        get => m_Mute;
        set => m_Mute = value;
    }

    public bool Loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Playing and not paused; false again once a clip that does not loop has ended.</summary>
    public bool IsPlaying => m_State == PlayState.Playing;

    internal bool IsPaused => m_State == PlayState.Paused;

    /// <summary>Play position in seconds within the clip.</summary>
    public float Time
    {
        get => m_Clip == null ? 0 : (float)(m_Position / m_Clip.Frequency);
        set
        {
            if (m_Clip != null)
            {
                m_Position = Math.Clamp((double)value * m_Clip.Frequency, 0, Math.Max(m_Clip.SampleFrames - 1, 0));
            }
        }
    }

    /// <summary>Starts the clip from its beginning; does nothing without a clip or while the source is not active and enabled.</summary>
    public void Play()
    {
        if (m_Clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        m_Position = 0;
        m_State = PlayState.Playing;
        m_Fresh = true;
        AudioSystem.Mixer.Add(this);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        m_State = PlayState.Stopped;
        m_Position = 0;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (m_State == PlayState.Playing)
        {
            m_State = PlayState.Paused;
        }
    }

    public void UnPause()
    {
        if (m_State == PlayState.Paused)
        {
            m_State = PlayState.Playing;
            m_Fresh = true;
        }
    }

    /// <summary>The mixer's end of a clip that does not loop.</summary>
    internal void End() => Stop();

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    // Written so that NaN, which compares false with everything, ends up at the low bound.
    private static float Clamp(float value, float min, float max) => value >= min ? value <= max ? value : max : min;
}
