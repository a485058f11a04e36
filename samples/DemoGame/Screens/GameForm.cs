using DemoGame.Events;
using DemoGame.Managers;
using Framework.Event;
using Framework.Kernel;
using Framework.Localization;
using Framework.Manager;
using Framework.UI;

namespace DemoGame.Screens;

/// <summary>
/// Base of the game's forms: the widgets are built once, at the form's first open, and its texts are written at
/// every open and again whenever the settings or the language change while it is open.
/// </summary>
public abstract class GameForm : UIFormBase
{
    private EventHandler<GameEventArgs>? m_OnChanged;

    protected static IManagerModule Managers => Game.GetModule<IManagerModule>()!;

    protected static AudioManager Audio => Managers.RegisterManager<AudioManager>();

    protected static AssetManager Assets => Managers.RegisterManager<AssetManager>();

    protected sealed override void OnMyInit(object? userData) => Build();

    protected override void OnMyOpen(object? userData) => Refresh();

    protected override void OnSubscribeEvents()
    {
        m_OnChanged ??= (_, _) => Refresh();
        Subscribe<SettingsChangedEventArgs>(m_OnChanged);
        Subscribe<LanguageChangedEventArgs>(m_OnChanged);
    }

    /// <summary>Creates the form's widgets under its own rectangle.</summary>
    protected abstract void Build();

    /// <summary>Writes every text in the current language.</summary>
    protected abstract void Refresh();

    /// <summary>A click listener that plays the click sound first.</summary>
    protected void OnClick(Engine.UI.Button button, Action action) => AddClickListener(button, () =>
    {
        Audio.Click();
        action();
    });
}
