using DemoGame.Events;
using Framework.Event;
using Framework.Kernel;
using Framework.Manager;
using Framework.Sound;

namespace DemoGame.Managers;

/// <summary>
/// The game's sound through the sound module: music in the "Music" group, one looping track cross-fading into the
/// next; effects in the "Effects" group from its pooled voices; both groups at the saved volumes; and a fade out and
/// in around a pause. Game events play their effects here; the sound module loads each clip through the resource module.
/// </summary>
public sealed class AudioManager : ManagerBase
{
    public const string MusicGroup = "Music";
    public const string EffectsGroup = "Effects";
    public const string MenuMusic = "Music/menu.ogg";
    public const string PlayMusic = "Music/play.ogg";
    public const string StarSound = "Sounds/star.wav";
    public const string HitSound = "Sounds/hit.wav";
    public const string ClickSound = "Sounds/click.wav";
    public const string LevelSound = "Sounds/level.ogg";
    public const string GameOverSound = "Sounds/gameover.ogg";
    public const float CrossFade = 1.2f;
    public const float PauseFade = 0.3f;

    private readonly List<(EventHandler<GameEventArgs> Handler, Type Type)> m_Subscriptions = [];

    // Tracks replaced while their clip was still loading: a stop does not reach a sound that has not started, so each
    // is stopped once it starts, or forgotten once nothing is loading in the group any more.
    private readonly List<int> m_Superseded = [];
    private readonly List<SoundVoiceInfo> m_Voices = [];
    private readonly List<SoundGroupInfo> m_Groups = [];
    private ISoundModule? m_Sounds;
    private SaveManager? m_Save;
    private IEventModule? m_Events;
    private int m_MusicId;

    /// <summary>The track playing or fading in; null before the first.</summary>
    public string? CurrentMusic { get; private set; }

    public override void Init()
    {
        m_Sounds = Game.GetModule<ISoundModule>();
        m_Save = Game.GetModule<IManagerModule>()!.RegisterManager<SaveManager>();
        m_Events = Game.GetModule<IEventModule>();
        ApplyVolumes();
        Subscribe<StarCollectedEventArgs>((_, _) => Effect(StarSound));
        Subscribe<ShipHitEventArgs>((_, _) => Effect(HitSound));
        Subscribe<LevelClearedEventArgs>((_, _) => Effect(LevelSound));
        Subscribe<GameOverEventArgs>((_, e) => Effect(((GameOverEventArgs)e).Cleared ? LevelSound : GameOverSound));
    }

    /// <summary>Fades the playing track out while <paramref name="key"/> fades in; the same track again changes nothing.</summary>
    public void Music(string key)
    {
        if (key == CurrentMusic || m_Sounds == null)
        {
            return;
        }

        if (m_MusicId != 0)
        {
            m_Sounds.StopSound(m_MusicId, CrossFade);
            if (!HasVoice(m_MusicId))
            {
                m_Superseded.Add(m_MusicId);
            }
        }

        var fadeIn = SoundParams.Create();
        fadeIn.Loop = true;
        fadeIn.FadeInSeconds = CrossFade;
        m_MusicId = m_Sounds.PlaySound(key, MusicGroup, fadeIn);
        CurrentMusic = key;
    }

    public void Effect(string key) => m_Sounds?.PlaySound(key, EffectsGroup);

    public void Click() => Effect(ClickSound);

    /// <summary>Sets both groups to the saved volumes (the settings' sliders move them).</summary>
    public void ApplyVolumes()
    {
        m_Sounds?.RefreshVolume(MusicGroup, m_Save!.Data.MusicVolume);
        m_Sounds?.RefreshVolume(EffectsGroup, m_Save!.Data.EffectsVolume);
    }

    /// <summary>Fades every sound out and holds it; <see cref="Resume"/> fades it back in.</summary>
    public void Pause() => m_Sounds?.PauseAllSound(PauseFade);

    public void Resume() => m_Sounds?.ResumeAllSound(PauseFade);

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        if (m_Superseded.Count == 0)
        {
            return;
        }

        for (var i = m_Superseded.Count - 1; i >= 0; i--)
        {
            if (HasVoice(m_Superseded[i]))
            {
                m_Sounds!.StopSound(m_Superseded[i]);
                m_Superseded.RemoveAt(i);
            }
        }

        m_Groups.Clear();
        (m_Sounds as SoundModule)?.GetAllSoundGroupInfo(m_Groups);
        if (!m_Groups.Exists(group => group.GroupName == MusicGroup && group.LoadingCount > 0))
        {
            m_Superseded.Clear();
        }
    }

    public override void Clear()
    {
        foreach (var (handler, type) in m_Subscriptions)
        {
            m_Events?.Unsubscribe(type, handler);
        }

        m_Subscriptions.Clear();
    }

    private bool HasVoice(int soundId)
    {
        m_Voices.Clear();
        (m_Sounds as SoundModule)?.GetAllVoiceInfo(m_Voices);
        return m_Voices.Exists(voice => voice.SoundId == soundId);
    }

    private void Subscribe<T>(EventHandler<GameEventArgs> handler)
        where T : GameEventArgs
    {
        m_Events?.Subscribe<T>(handler);
        m_Subscriptions.Add((handler, typeof(T)));
    }
}
