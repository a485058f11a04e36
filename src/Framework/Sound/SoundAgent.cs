using System.Collections;
using Engine;
using Engine.Audio;
using Framework.Kernel;

namespace Framework.Sound;

/// <summary>
/// One pooled voice: drives the audio source on its own scene object, combines its volume and mute with its
/// group's, fades in and out as frame routines on scaled time (so a fade halts while time is stopped), remembers
/// its volume across a pause and follows a bound object. Every play, stop, pause and resume cancels the running
/// fade first, so the last call wins.
/// </summary>
internal sealed class SoundAgent : Component
{
    private ISoundGroup? m_SoundGroup;
    private SoundAssetObject? m_SoundAssetObject;
    private AudioSource? m_SoundSource;
    private SceneObject? m_BindingGameObj;
    private int m_SoundId;
    private bool m_IsPause;
    private bool m_Mute;
    private float m_VolumeWhenPause;
    private float m_Volume;

    public SoundAssetObject? SoundAssetObject => m_SoundAssetObject;

    public AudioSource SoundSource => m_SoundSource ??= SceneObject.AddOrGetComponent<AudioSource>();

    public int SoundId => m_SoundId;

    public bool IsPause => m_IsPause;

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            RefreshVolume();
        }
    }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            RefreshMute();
        }
    }

    public float Pitch
    {
        get => SoundSource.Pitch;
        set => SoundSource.Pitch = value;
    }

    public float PanStereo
    {
        get => SoundSource.PanStereo;
        set => SoundSource.PanStereo = value;
    }

    public float SpatialBlend
    {
        get => SoundSource.SpatialBlend;
        set => SoundSource.SpatialBlend = value;
    }

    public float MaxDistance
    {
        get => SoundSource.MaxDistance;
        set => SoundSource.MaxDistance = value;
    }

    public float DopplerLevel
    {
        get => SoundSource.DopplerLevel;
        set => SoundSource.DopplerLevel = value;
    }

    public bool Loop
    {
        get => SoundSource.Loop;
        set => SoundSource.Loop = value;
    }

    /// <summary>A paused source is not playing.</summary>
    public bool IsPlaying => SoundSource.IsPlaying;

    public void InitAgent(ISoundGroup group, int id, SoundAssetObject assetObject, SceneObject? bindingObj, SoundParams soundParams)
    {
        m_SoundGroup = group;
        m_SoundSource = SceneObject.AddOrGetComponent<AudioSource>();
        m_SoundAssetObject = assetObject;
        m_SoundSource.Clip = assetObject.AudioAsset;
        m_BindingGameObj = bindingObj;
        m_SoundId = id;
        m_Volume = soundParams.Volume;
        RefreshVolume();
        m_SoundSource.Pitch = soundParams.Pitch;
        m_SoundSource.PanStereo = soundParams.PanStereo;
        m_SoundSource.SpatialBlend = soundParams.SpatialBlend;
        m_SoundSource.MaxDistance = soundParams.MaxDistance;
        m_SoundSource.DopplerLevel = soundParams.DopplerLevel;
        m_Mute = soundParams.Mute;
        RefreshMute();
        m_SoundSource.Loop = soundParams.Loop;
    }

    /// <summary>Neutral settings for a voice taken from the pool; its group, pause flag and pause volume are kept.</summary>
    public void ResetAgent()
    {
        m_SoundSource = SceneObject.AddOrGetComponent<AudioSource>();
        m_SoundAssetObject = null;
        m_SoundSource.Clip = null;
        m_BindingGameObj = null;
        m_SoundId = 0;
        m_Volume = 1;
        RefreshVolume();
        m_SoundSource.Pitch = SoundParams.DefaultPitch;
        m_SoundSource.PanStereo = SoundParams.DefaultPanStereo;
        m_SoundSource.SpatialBlend = SoundParams.DefaultSpatialBlend;
        m_SoundSource.MaxDistance = SoundParams.DefaultMaxDistance;
        m_SoundSource.DopplerLevel = SoundParams.DefaultDopplerLevel;
        m_Mute = false;
        RefreshMute();
        m_SoundSource.Loop = SoundParams.DefaultLoop;
    }

    public void Play(float fadeInSeconds)
    {
        StopAllRoutines();
        SoundSource.Play();
        if (fadeInSeconds > 0)
        {
            var target = SoundSource.Volume;
            SoundSource.Volume = 0;
            StartRoutine(FadeToVolume(target, fadeInSeconds));
        }
    }

    public void Stop(float fadeOutSeconds)
    {
        StopAllRoutines();
        m_IsPause = false;
        if (fadeOutSeconds > 0 && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(StopCo(fadeOutSeconds));
        }
        else
        {
            SoundSource.Stop();
        }
    }

    public void Pause(float fadeOutSeconds)
    {
        StopAllRoutines();
        m_IsPause = true;
        m_VolumeWhenPause = m_Volume;
        if (fadeOutSeconds > 0 && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(PauseCo(fadeOutSeconds));
        }
        else
        {
            SoundSource.Pause();
        }
    }

    public void Resume(float fadeInSeconds)
    {
        StopAllRoutines();
        m_IsPause = false;
        SoundSource.UnPause();
        m_Volume = m_VolumeWhenPause;
        if (fadeInSeconds > 0)
        {
            StartRoutine(FadeToVolume(m_Volume * GroupVolume, fadeInSeconds));
        }
        else
        {
            RefreshVolume();
        }
    }

    /// <summary>Follows the bound object's position while it exists; a destroyed one leaves the voice where it is.</summary>
    public void UpdatePosition()
    {
        if (m_BindingGameObj is { IsDestroyed: false } binding)
        {
            Transform.Position = binding.Transform.Position;
        }
    }

    public void RefreshVolume() => SoundSource.Volume = m_Volume * GroupVolume;

    public void RefreshMute() => SoundSource.Mute = m_Mute || (m_SoundGroup?.Mute ?? false);

    private float GroupVolume => m_SoundGroup?.Volume ?? 1;

    private IEnumerator StopCo(float fadeOutSeconds)
    {
        yield return FadeToVolume(0, fadeOutSeconds);
        SoundSource.Stop();
    }

    private IEnumerator PauseCo(float fadeOutSeconds)
    {
        yield return FadeToVolume(0, fadeOutSeconds);
        SoundSource.Pause();
    }

    /// <summary>A linear fade of the source's volume; each step after the first runs once per frame, after it is drawn.</summary>
    private IEnumerator FadeToVolume(float targetVolume, float duration)
    {
        var elapsed = 0f;
        var start = SoundSource.Volume;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            SoundSource.Volume = start + (Math.Clamp(elapsed / duration, 0, 1) * (targetVolume - start));
            yield return Wait.EndOfFrame;
        }

        SoundSource.Volume = targetVolume;
    }
}
