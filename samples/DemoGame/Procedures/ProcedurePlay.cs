/*
 * Runs one game as a small state machine: Loading, Playing, Cleared, then Loading for the next
 * level or Over. OnUpdate drives it with m_PhaseTime, which Enter sets back to zero at a phase
 * change, while the scene, level-cleared and game-over events move it from outside. LoadLevel
 * resets the per-level state; StepLoading is then polled until the download, the scene and the
 * textures are in, with OnSceneLoaded supplying m_Level in between. The field and the HUD are
 * built on the first entry and reused by later runs. Finish hands the score to GameFlow.
 */
using System.Globalization;
using DemoGame.Events;
using DemoGame.Managers;
using DemoGame.Play;
using DemoGame.Screens;
using DemoGame.Texts;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;
using Framework.Localization;
using Framework.Manager;
using Framework.Procedure;
using Framework.Scene;

namespace DemoGame.Procedures;

/// <summary>
/// A run of the game: each level's scene document is loaded through the scene module, its textures through the
/// resource module, then played on the field; a cleared level is unloaded and the next one loaded, once its content
/// (downloaded by label in the background since the run began) is there. Esc, P, a pad's Start or the HUD's button pause the run:
/// the field and its state machines hold, the sound fades out, the pause form opens.
/// </summary>
public sealed class ProcedurePlay : ProcedureBase
{
    public const string HeartTexture = "Sprites/heart.png";
    public const string Backdrop = "Levels/level1.png";
    public const float ClearedPause = 2f;
    public const float OverPause = 0.6f;
    public const int Seed = 20261223;

    private static readonly object[] s_NoArgs = [];

    /// <summary>
    /// The handlers are created once and kept, because OnExit must unsubscribe the same delegates
    /// that OnEnter subscribed; a lambda written again there would be a different delegate and
    /// would not match.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnSceneLoaded;
    private readonly EventHandler<GameEventArgs> m_OnSceneFailed;
    private readonly EventHandler<GameEventArgs> m_OnCleared;
    private readonly EventHandler<GameEventArgs> m_OnOver;
    private readonly EventHandler<GameEventArgs> m_OnSettings;
    private PlayField? m_Field;
    private Hud? m_Hud;
    private ScoreManager m_Score = null!;
    private AssetManager m_Assets = null!;
    private DownloadManager m_Downloads = null!;
    private AudioManager m_Audio = null!;
    private ISceneModule m_Scenes = null!;
    private IEventModule m_Events = null!;
    private Phase m_Phase;
    private int m_LevelNumber;
    private bool m_SceneRequested;
    /// <summary>
    /// Null until OnSceneLoaded accepts the current level's scene, and again after UnloadLevel,
    /// which can therefore run with nothing loaded.
    /// </summary>
    private string? m_LoadedScene;
    private LevelDefinition? m_Level;
    /// <summary>
    /// A copy of the level's background key, needed because UnloadLevel clears m_Level before it
    /// releases the texture.
    /// </summary>
    private string? m_LevelBackground;
    /// <summary>
    /// Seconds spent in the current phase. It stands still during a pause, and Finish sets it to
    /// negative infinity.
    /// </summary>
    private float m_PhaseTime;

    public ProcedurePlay()
    {
        m_OnSceneLoaded = OnSceneLoaded;
        m_OnSceneFailed = OnSceneFailed;
        m_OnCleared = (_, _) => OnLevelCleared();
        m_OnSettings = (_, _) => m_Hud?.Invalidate();
        // Reacts to a lost run only. The event that OnUpdate fires after the last level has
        // Cleared set and passes through here without effect, since Finish is called right beside
        // it.
        m_OnOver = (_, e) =>
        {
            if (!((GameOverEventArgs)e).Cleared)
            {
                Enter(Phase.Over);
            }
        };
    }

    private enum Phase
    {
        Loading,
        Playing,
        Cleared,
        Over,
    }

    public bool IsPaused { get; private set; }

    /// <summary>The field of the run, for tools and tests that look at the play.</summary>
    public PlayField? Field => m_Field;

    public static string LevelLabel(int number) => "level" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// 3 gives "Levels/Level3.json". OnSceneLoaded and OnSceneFailed compare event names with this
    /// result, so it must stay exactly what StepLoading passes to LoadScene.
    /// </summary>
    public static string LevelScene(int number) => "Levels/Level" + number.ToString(CultureInfo.InvariantCulture) + ".json";

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        var managers = Game.GetModule<IManagerModule>()!;
        m_Score = managers.RegisterManager<ScoreManager>();
        m_Assets = managers.RegisterManager<AssetManager>();
        m_Downloads = managers.RegisterManager<DownloadManager>();
        m_Audio = managers.RegisterManager<AudioManager>();
        m_Scenes = Game.GetModule<ISceneModule>()!;
        m_Events = Game.GetModule<IEventModule>()!;
        m_Score.Reset();
        IsPaused = false;
        m_Field ??= new PlayField(Seed) { Camera = SceneManager.FindFirst<Camera>() };
        m_Hud ??= new Hud(m_Assets.Get<Texture>(HeartTexture), TogglePause);
        m_Hud.Invalidate();
        m_Hud.Visible = true;
        // Starts at 2 because ProcedureSplash has already marked level 1 as ready, so the first
        // level waits for no download.
        for (var level = 2; level <= ScoreManager.LevelCount; level++)
        {
            m_Downloads.Fetch(LevelLabel(level));
        }

        // Subscribed before LoadLevel, which can request the first scene at once, so that its
        // success or failure is not missed. The HUD has to exist by then too, as StepLoading
        // writes its banner.
        m_Events.Subscribe<LoadSceneSuccessEventArgs>(m_OnSceneLoaded);
        m_Events.Subscribe<LoadSceneFailedEventArgs>(m_OnSceneFailed);
        m_Events.Subscribe<LevelClearedEventArgs>(m_OnCleared);
        m_Events.Subscribe<GameOverEventArgs>(m_OnOver);
        m_Events.Subscribe<SettingsChangedEventArgs>(m_OnSettings);
        m_Events.Subscribe<LanguageChangedEventArgs>(m_OnSettings);
        m_Audio.Music(AudioManager.PlayMusic);
        LoadLevel(1);
    }

    public override void OnUpdate(float elapseTime, float realElapseTime)
    {
        // A cancel that a form took (closing settings, say) is not also a pause.
        var cancelUsed = UIInput.Current?.CancelUsed ?? false;
        // Only Escape is held back by a used cancel; P and the pad's Start toggle the pause
        // regardless.
        if ((Input.WasKeyPressed(Key.Escape) && !cancelUsed) || Input.WasKeyPressed(Key.P) || Input.WasPadButtonPressed(PadButton.Start))
        {
            TogglePause();
        }

        // The tick and the HUD come before the pause check, so both still run while paused; only
        // the phase clock and the phase steps below stop.
        m_Field!.Tick(elapseTime);
        // The field's own goal wins once it is above zero; before that the loaded level's goal is
        // shown, or 0 while there is no level.
        m_Hud!.Show(m_Score, m_Field.StarGoal > 0 ? m_Field.StarGoal : m_Level?.StarGoal ?? 0);
        if (IsPaused)
        {
            return;
        }

        m_PhaseTime += elapseTime;
        switch (m_Phase)
        {
            case Phase.Loading:
                StepLoading();
                break;
            // Enter(Phase.Playing) restarted the clock, so the level banner stays for 1.5 seconds
            // of play.
            case Phase.Playing when m_PhaseTime > 1.5f:
                m_Hud.Banner(null);
                break;
            case Phase.Cleared when m_PhaseTime >= ClearedPause:
                if (m_LevelNumber < ScoreManager.LevelCount)
                {
                    // The old scene goes first: OnSceneLoaded finds the level definition with
                    // FindFirst, which names no scene and could otherwise pick the previous
                    // level's.
                    UnloadLevel();
                    LoadLevel(m_LevelNumber + 1);
                }
                else
                {
                    m_Events.Fire(this, GameOverEventArgs.Create(cleared: true));
                    Finish(cleared: true);
                }

                break;
            case Phase.Over when m_PhaseTime >= OverPause:
                Finish(cleared: false);
                break;
        }
    }

    public override void OnExit()
    {
        m_Events.Unsubscribe<LoadSceneSuccessEventArgs>(m_OnSceneLoaded);
        m_Events.Unsubscribe<LoadSceneFailedEventArgs>(m_OnSceneFailed);
        m_Events.Unsubscribe<LevelClearedEventArgs>(m_OnCleared);
        m_Events.Unsubscribe<GameOverEventArgs>(m_OnOver);
        m_Events.Unsubscribe<SettingsChangedEventArgs>(m_OnSettings);
        m_Events.Unsubscribe<LanguageChangedEventArgs>(m_OnSettings);
        Forms.Close(Forms.Pause);
        Forms.Close(Forms.Settings);
        // Leaving from the pause form skips Resume, so the sound paused by TogglePause is brought
        // back here.
        if (IsPaused)
        {
            m_Audio.Resume();
        }

        IsPaused = false;
        m_Field?.Hide();
        if (m_Hud != null)
        {
            m_Hud.Visible = false;
        }

        UnloadLevel();
        base.OnExit();
    }

    /// <summary>Holds the run under the pause form with its sound faded out, or ends the pause.</summary>
    public void TogglePause()
    {
        if (IsPaused)
        {
            // Settings and the confirm popup can lie over the pause form; while either is open, a
            // toggle must not resume the run beneath it.
            if (!Forms.IsOpen(Forms.Settings) && !Forms.IsOpen(Forms.Confirm))
            {
                Resume();
            }

            return;
        }

        // A run that is over cannot be paused, but one that is loading or between levels can.
        if (m_Phase is Phase.Over)
        {
            return;
        }

        IsPaused = true;
        m_Field!.Pause();
        m_Audio.Pause();
        Forms.Open(Forms.Pause);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        m_Field!.Resume();
        m_Audio.Resume();
        Forms.Close(Forms.Pause);
    }

    private void LoadLevel(int number)
    {
        m_LevelNumber = number;
        m_SceneRequested = false;
        m_Level = null;
        Enter(Phase.Loading);
        // The first step is taken at once, so a level that is already downloaded requests its
        // scene without waiting for the next update.
        StepLoading();
    }

    private void StepLoading()
    {
        // First stage, repeated each update until the download is ready. The flag then makes sure
        // the scene is requested once per level. A progress of 0.5 shows as 50, and fractions of a
        // percent are cut off.
        if (!m_SceneRequested)
        {
            var label = LevelLabel(m_LevelNumber);
            if (!m_Downloads.IsReady(label))
            {
                var percent = (int)(m_Downloads.Progress(label) * 100);
                m_Hud!.Banner(m_Downloads.LastTryFailed ? GameText.Get("level-download-failed") : GameText.Get("level-download", ("percent", percent)));
                return;
            }

            m_SceneRequested = true;
            m_Hud!.Banner(GameText.Get("hud-level", ("level", m_LevelNumber)));
            m_Scenes.LoadScene(LevelScene(m_LevelNumber), SceneLoadMode.Additive);
            return;
        }

        // Second stage: OnSceneLoaded sets m_Level and queues its textures in the same call, so a
        // level seen here has its loads already started, and zero pending means the field can
        // begin.
        if (m_Level == null || m_Assets.PendingCount > 0)
        {
            return;
        }

        if (m_Level.BackgroundRenderer is { } backdrop)
        {
            backdrop.Texture = m_Assets.Get<Texture>(m_Level.Background);
        }

        m_Field!.Begin(m_Level);
        m_Hud!.Banner(GameText.Get("hud-level", ("level", m_LevelNumber)));
        Enter(Phase.Playing);
    }

    private void OnSceneLoaded(object? sender, GameEventArgs e)
    {
        var name = ((LoadSceneSuccessEventArgs)e).SceneName;
        // Scene events reach every subscriber, so a scene other than the current level's is
        // ignored.
        if (name != LevelScene(m_LevelNumber))
        {
            return;
        }

        m_LoadedScene = name;
        m_Level = SceneManager.FindFirst<LevelDefinition>();
        if (m_Level == null)
        {
            Log.Error($"ProcedurePlay : {name} has no level definition.");
            return;
        }

        m_LevelBackground = m_Level.Background;
        m_Assets.Load<Texture>(m_Level.Background);
        foreach (var hazard in m_Level.Hazards)
        {
            m_Assets.Load<Texture>(hazard);
        }
    }

    private void OnSceneFailed(object? sender, GameEventArgs e)
    {
        if (((LoadSceneFailedEventArgs)e).SceneName == LevelScene(m_LevelNumber))
        {
            // The scene module has logged why; the run cannot go on without its level.
            Finish(cleared: false);
        }
    }

    private void OnLevelCleared()
    {
        m_Hud!.Banner(GameText.Get("level-cleared", ("level", m_LevelNumber)));
        m_Score.CompleteLevel();
        Enter(Phase.Cleared);
    }

    private void UnloadLevel()
    {
        if (m_LoadedScene != null && m_Scenes.SceneIsLoaded(m_LoadedScene))
        {
            m_Scenes.UnloadScene(m_LoadedScene);
        }

        m_LoadedScene = null;
        m_Level = null;
        // Backdrop is among the shared textures that ProcedureSplash loads, so it is kept when a
        // level that uses it is unloaded.
        if (m_LevelBackground != null && m_LevelBackground != Backdrop)
        {
            m_Assets.Release(m_LevelBackground);
        }

        m_LevelBackground = null;
    }

    private void Finish(bool cleared)
    {
        Enter(Phase.Over);
        // Adding elapsed time to negative infinity leaves it unchanged, so the Over case in
        // OnUpdate never reaches OverPause and the result is not reported a second time.
        m_PhaseTime = float.NegativeInfinity;
        GameFlow.Result(new RunResult(m_Score.Score, m_LevelNumber, cleared, NewBest: false));
    }

    private void Enter(Phase phase)
    {
        m_Phase = phase;
        m_PhaseTime = 0;
    }
}
