/*
 * Registers the managers, queues the shared textures and builds the title screen in OnEnter, then
 * polls in OnUpdate until it can go on to ProcedureLogin. Three things must hold together: no
 * texture pending, the minimum time passed and no language still loading. OnExit destroys the
 * screen, which a new entry builds again.
 */
using System.Numerics;
using DemoGame.Managers;
using DemoGame.Network;
using DemoGame.Play;
using DemoGame.Screens;
using DemoGame.Texts;
using Engine;
using Engine.UI;
using Framework.Kernel;
using Framework.Manager;
using Framework.Procedure;
using Framework.UI;

namespace DemoGame.Procedures;

/// <summary>
/// The entrance: the game's managers come up, the shared textures load through the resource module, and
/// the title shows with a progress bar for at least <see cref="MinimumTime"/> seconds.
/// </summary>
public sealed class ProcedureSplash : ProcedureBase
{
    public const float MinimumTime = 1.2f;

    /// <summary>
    /// Loaded here so that later procedures can fetch them with Get; ProcedurePlay does so for the
    /// heart as soon as it is entered. The array's length is also the total for the progress bar.
    /// </summary>
    private static readonly string[] s_Textures =
    [
        PlayField.ShipTexture, PlayField.StarTexture, PlayField.SparkTexture, PlayField.AsteroidTexture, ProcedurePlay.HeartTexture, ProcedurePlay.Backdrop,
    ];

    private AssetManager m_Assets = null!;
    private SceneObject? m_Screen;
    private UIRect? m_Fill;
    private float m_Time;

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        var managers = Game.GetModule<IManagerModule>()!;
        managers.RegisterManager<SaveManager>();
        m_Assets = managers.RegisterManager<AssetManager>();
        managers.RegisterManager<ScoreManager>();
        managers.RegisterManager<AudioManager>();
        managers.RegisterManager<ConnectionManager>();
        // ProcedurePlay never fetches level 1, yet its loading step asks whether the label is
        // ready, so without this mark the first level would wait on a download nobody started.
        managers.RegisterManager<DownloadManager>().MarkReady(ProcedurePlay.LevelLabel(1));
        managers.RegisterManager<ToastManager>();
        Game.GetModule<IUIModule>();
        // The texts in the player's language start loading now; the labels below show them once they arrive.
        _ = GameText.Module;
        foreach (var key in s_Textures)
        {
            m_Assets.Load<Texture>(key);
        }

        m_Screen = Widgets.Canvas("Splash", 20);
        var root = m_Screen.UIRect!;
        Widgets.Panel(Widgets.Fill(root, "Backdrop"), new Color(0.02f, 0.03f, 0.09f), rim: false);
        Widgets.Bind(Widgets.Label(root, "Title", "", 96, new Vector2(0, 60), new Vector2(900, 130), TextAnchor.MiddleCenter, Widgets.GoldColor), "title");
        Widgets.Bind(Widgets.Label(root, "Subtitle", "", 26, new Vector2(0, -20), new Vector2(900, 40), TextAnchor.MiddleCenter, Widgets.DimTextColor), "subtitle");
        var bar = Widgets.Rect(root, "Bar", new Vector2(0, -120), new Vector2(420, 14));
        Widgets.Panel(bar, new Color(0.12f, 0.16f, 0.28f), rim: false);
        m_Fill = Widgets.Fill(bar, "Fill");
        // A right anchor of 0 gives the fill no width; OnUpdate moves it towards 1, the full bar.
        m_Fill.AnchorMax = new Vector2(0, 1);
        Widgets.Panel(m_Fill, Widgets.ButtonColor, rim: false);
        Widgets.Bind(Widgets.Label(root, "Loading", "", 22, new Vector2(0, -155), new Vector2(420, 36), TextAnchor.MiddleCenter, Widgets.DimTextColor), "loading");
        m_Time = 0;
    }

    public override void OnUpdate(float elapseTime, float realElapseTime)
    {
        m_Time += realElapseTime;
        var total = s_Textures.Length;
        var loaded = (float)(total - m_Assets.PendingCount) / total;
        // The slower of loading and time sets the bar. With 3 of 6 textures pending, loaded is
        // 0.5, but at 0.3 seconds the time share is 0.3 / 1.2 = 0.25, so a quarter is filled. Late
        // on, the time share passes 1 and the loaded share caps it.
        m_Fill!.AnchorMax = new Vector2(Math.Min(loaded, m_Time / MinimumTime), 1);
        // The texts are loaded, or have failed to and the keys stand in for them.
        if (m_Assets.PendingCount == 0 && m_Time >= MinimumTime && GameText.Module.PendingLanguage == null)
        {
            GameFlow.Go<ProcedureLogin>();
        }
    }

    public override void OnExit()
    {
        SceneObject.Destroy(m_Screen);
        m_Screen = null;
        base.OnExit();
    }
}
