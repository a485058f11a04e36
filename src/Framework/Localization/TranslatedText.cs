using Engine;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;
using Platform.Texts;

namespace Framework.Localization;

/// <summary>
/// Binds the <see cref="Text"/> beside it to a key: it shows the key's text in the current language, and shows it
/// again, in the frame of the switch, whenever the language changes. Arguments set with <see cref="SetKey"/> are
/// filled in each time.
/// </summary>
public sealed class TranslatedText : Component
{
    [SceneField]
    private string m_Key = "";

    private TextArg[] m_Args = [];
    private EventHandler<GameEventArgs>? m_OnLanguageChanged;
    private Text? m_Text;

    public string Key => m_Key;

    /// <summary>Shows another key (with its arguments) from now on.</summary>
    public void SetKey(string key, params ReadOnlySpan<TextArg> args)
    {
        m_Key = key ?? "";
        m_Args = args.ToArray();
        Refresh();
    }

    protected override void OnEnable()
    {
        m_OnLanguageChanged ??= (_, _) => Refresh();
        Game.GetModule<IEventModule>()?.Subscribe<LanguageChangedEventArgs>(m_OnLanguageChanged);
        // The language may have changed while this was disabled.
        Refresh();
    }

    protected override void OnDisable() => Game.GetModule<IEventModule>()?.Unsubscribe<LanguageChangedEventArgs>(m_OnLanguageChanged);

    private void Refresh()
    {
        m_Text ??= GetComponent<Text>();
        if (m_Text == null || string.IsNullOrEmpty(m_Key) || Game.GetModule<ILocalizationModule>() is not { IsReady: true } texts)
        {
            return;
        }

        m_Text.Value = texts.Get(m_Key, m_Args);
    }
}
