using DemoGame.Events;
using Engine;
using Engine.Audio;
using Framework.Event;
using Framework.Kernel;
using Framework.Manager;

namespace DemoGame.Managers;

/// <summary>
/// The game's sound: music in one group that cross-fades from track to track, effects in another from a few pooled
/// voices, both at the saved volumes, and a fade out and in around a pause. Game events play their effects here.
/// </summary>
public sealed class AudioManager : ManagerBase
{
    public const string MenuMusic = "Music/menu.ogg";
    public const string PlayMusic = "Music/play.ogg";
    public const string StarSound = "Sounds/star.wav";
    public const string HitSound = "Sounds/hit.wav";
    public const string ClickSound = "Sounds/click.wav";
    public const string LevelSound = "Sounds/level.ogg";
    public const string GameOverSound = "Sounds/gameover.ogg";
    public const float CrossFade = 1.2f;
    public const float PauseFade = 0.3f;
    public const int EffectVoices = 6;

    private readonly List<(EventHandler<GameEventArgs> Handler, Type Type)> m_Subscriptions = [];
    private readonly AudioSource[] m_Music = new AudioSource[2];
    private readonly float[] m_MusicFade = new float[2];
    private readonly float[] m_MusicTarget = new float[2];
    private readonly AudioSource[] m_Voices = new AudioSource[EffectVoices];
    private AssetManager? m_Assets;
    private SaveManager? m_Save;
    private IEventModule? m_Events;
    private SceneObject? m_Root;
    private int m_Current;
    private int m_NextVoice;
    private bool m_Paused;

    public string? CurrentMusic { get; private set; }

    public override void Init()
    {
        var managers = Game.GetModule<IManagerModule>()!;
        m_Assets = managers.RegisterManager<AssetManager>();
        m_Save = managers.RegisterManager<SaveManager>();
        m_Events = Game.GetModule<IEventModule>();
        m_Root = new SceneObject("GameAudio");
        for (var i = 0; i < m_Music.Length; i++)
        {
            m_Music[i] = new SceneObject("Music" + i).AddComponent<AudioSource>();
            m_Music[i].Transform.SetParent(m_Root.Transform, worldPositionStays: false);
            m_Music[i].Loop = true;
        }

        for (var i = 0; i < m_Voices.Length; i++)
        {
            m_Voices[i] = new SceneObject("Voice" + i).AddComponent<AudioSource>();
            m_Voices[i].Transform.SetParent(m_Root.Transform, worldPositionStays: false);
        }

        Subscribe<StarCollectedEventArgs>((_, _) => Effect(StarSound));
        Subscribe<ShipHitEventArgs>((_, _) => Effect(HitSound));
        Subscribe<LevelClearedEventArgs>((_, _) => Effect(LevelSound));
        Subscribe<GameOverEventArgs>((_, e) => Effect(((GameOverEventArgs)e).Cleared ? LevelSound : GameOverSound));
    }

    /// <summary>Fades the playing track out and <paramref name="key"/> in; the same track again changes nothing.</summary>
    public void Music(string key)
    {
        if (key == CurrentMusic || m_Assets?.Get<AudioClip>(key) is not { } clip)
        {
            return;
        }

        CurrentMusic = key;
        m_Current = 1 - m_Current;
        var source = m_Music[m_Current];
        source.Clip = clip;
        source.Volume = 0;
        source.Play();
        m_MusicFade[m_Current] = 0;
        m_MusicTarget[m_Current] = 1;
        m_MusicTarget[1 - m_Current] = 0;
    }

    public void Effect(string key)
    {
        if (m_Assets?.Get<AudioClip>(key) is not { } clip)
        {
            return;
        }

        var voice = Array.Find(m_Voices, v => !v.IsPlaying) ?? m_Voices[m_NextVoice++ % m_Voices.Length];
        voice.Stop();
        voice.Clip = clip;
        voice.Volume = m_Save!.Data.EffectsVolume;
        voice.Play();
    }

    public void Click() => Effect(ClickSound);

    /// <summary>Applies changed volumes to the effects already playing (the music follows at its next tick).</summary>
    public void ApplyVolumes()
    {
        foreach (var voice in m_Voices)
        {
            voice.Volume = m_Save!.Data.EffectsVolume;
        }
    }

    /// <summary>Fades the music out and holds it and the effects; <see cref="Resume"/> fades it back in.</summary>
    public void Pause() => m_Paused = true;

    public void Resume()
    {
        m_Paused = false;
        foreach (var source in m_Music)
        {
            if (source.Clip != null && !source.IsPlaying)
            {
                source.UnPause();
            }
        }

        foreach (var voice in m_Voices)
        {
            voice.UnPause();
        }
    }

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        var musicVolume = m_Save?.Data.MusicVolume ?? 1f;
        for (var i = 0; i < m_Music.Length; i++)
        {
            var target = m_Paused ? 0 : m_MusicTarget[i];
            var step = realElapseTime / (m_Paused ? PauseFade : CrossFade);
            m_MusicFade[i] = target > m_MusicFade[i] ? Math.Min(target, m_MusicFade[i] + step) : Math.Max(target, m_MusicFade[i] - step);
            m_Music[i].Volume = m_MusicFade[i] * musicVolume;
            if (m_MusicFade[i] <= 0 && m_Music[i].IsPlaying)
            {
                if (m_Paused && m_MusicTarget[i] > 0)
                {
                    m_Music[i].Pause();
                }
                else if (!m_Paused)
                {
                    m_Music[i].Stop();
                }
            }
        }

        if (m_Paused)
        {
            foreach (var voice in m_Voices)
            {
                if (voice.IsPlaying)
                {
                    voice.Pause();
                }
            }
        }
    }

    public override void Clear()
    {
        foreach (var (handler, type) in m_Subscriptions)
        {
            m_Events?.Unsubscribe(type, handler);
        }

        m_Subscriptions.Clear();
        SceneObject.Destroy(m_Root);
    }

    private void Subscribe<T>(EventHandler<GameEventArgs> handler)
        where T : GameEventArgs
    {
        m_Events?.Subscribe<T>(handler);
        m_Subscriptions.Add((handler, typeof(T)));
    }
}
