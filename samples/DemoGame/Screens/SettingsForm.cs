/*
 * Edits the volumes and the language held by SaveManager and GameText.Module. A slider's listener
 * writes Save.Data and then calls Changed, which applies the volumes and fires a
 * SettingsChangedEventArgs event; the dropdown's listener sets the language and calls Refresh.
 * Refresh copies the current values back into the widgets without notifying the listeners, which
 * would otherwise run as if the player had moved something. OnMyUpdate watches for a pending
 * language that starts, ends or changes.
 */
using System.Globalization;
using System.Numerics;
using DemoGame.Events;
using DemoGame.Managers;
using DemoGame.Texts;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;
using Platform.Texts;

namespace DemoGame.Screens;

/// <summary>
/// Music and effects volumes (each bound to its sound group) and the language; every change applies and is saved at
/// once. A language whose texts are not downloaded yet is fetched first, and the form says so meanwhile.
/// </summary>
public sealed class SettingsForm : GameForm
{
    private Text m_Title = null!;
    private Text m_MusicLabel = null!;
    private Text m_EffectsLabel = null!;
    private Text m_LanguageLabel = null!;
    private Text m_MusicValue = null!;
    private Text m_EffectsValue = null!;
    private Slider m_Music = null!;
    private Slider m_Effects = null!;
    private Dropdown m_Language = null!;
    private Button m_Done = null!;
    /// <summary>
    /// The pending language as of the last Refresh, null when none was; OnMyUpdate compares against
    /// it.
    /// </summary>
    private string? m_ShownPending;

    private static SaveManager Save => Managers.RegisterManager<SaveManager>();

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        Widgets.Modal(root, 0.5f);
        var panel = Widgets.Rect(root, "Panel", Vector2.Zero, new Vector2(620, 440));
        Widgets.Panel(panel);
        m_Title = Widgets.Label(panel, "Title", "", 36, new Vector2(0, 175), new Vector2(560, 60), TextAnchor.MiddleCenter, Widgets.GoldColor);
        // Labels of two lines' height, for languages whose words are longer than the English ones.
        m_MusicLabel = Widgets.Label(panel, "MusicLabel", "", 24, new Vector2(-170, 95), new Vector2(200, 60), TextAnchor.MiddleLeft);
        m_Music = Widgets.Slider(panel, "Music", new Vector2(60, 95), 260);
        m_MusicValue = Widgets.Label(panel, "MusicValue", "", 22, new Vector2(245, 95), new Vector2(80, 40), TextAnchor.MiddleRight, Widgets.DimTextColor);
        m_EffectsLabel = Widgets.Label(panel, "EffectsLabel", "", 24, new Vector2(-170, 25), new Vector2(200, 60), TextAnchor.MiddleLeft);
        m_Effects = Widgets.Slider(panel, "Effects", new Vector2(60, 25), 260);
        m_EffectsValue = Widgets.Label(panel, "EffectsValue", "", 22, new Vector2(245, 25), new Vector2(80, 40), TextAnchor.MiddleRight, Widgets.DimTextColor);
        m_LanguageLabel = Widgets.Label(panel, "LanguageLabel", "", 24, new Vector2(-170, -45), new Vector2(200, 60), TextAnchor.MiddleLeft);
        // The options follow the order of Languages, because the listener and IndexOf use an
        // option's index as an index into that list.
        m_Language = Widgets.Dropdown(panel, "Language", GameText.Module.Languages.Select(language => language.Name), new Vector2(90, -45), new Vector2(320, 44));
        m_Done = Widgets.Button(panel, "Done", "", new Vector2(0, -160), new Vector2(240, 56));
        FirstFocus = m_Music;
    }

    protected override void OnInitUIListeners()
    {
        AddValueChangeListener(m_Music, value =>
        {
            // Stored before Changed, which takes no value of its own.
            Save.Data.MusicVolume = value;
            Changed();
        });
        AddValueChangeListener(m_Effects, value =>
        {
            Save.Data.EffectsVolume = value;
            Audio.Click();
            Changed();
        });
        AddValueChangeListener(m_Language, index =>
        {
            // An index outside the list, such as -1 for no choice, is ignored.
            if (index >= 0 && index < GameText.Module.Languages.Count)
            {
                GameText.Module.SetLanguage(GameText.Module.Languages[index].Code);
                // The new language may still be pending after SetLanguage, so the label has to
                // switch to its loading text right away.
                Refresh();
            }
        });
        OnClick(m_Done, () =>
        {
            // Done and Back each call Save.Save, so both ways out keep the changes.
            Save.Save();
            Forms.Close(Forms.Settings);
        });
    }

    /// <summary>Back closes the settings as done does, keeping what was changed.</summary>
    protected override bool OnMyBack()
    {
        Save.Save();
        // True lets Back go on to close the form.
        return true;
    }

    protected override void Refresh()
    {
        // The plain setter could set off the listeners, which would write the save data again,
        // play a click and fire the settings event on every Refresh.
        m_Music.SetValueWithoutNotify(Save.Data.MusicVolume);
        m_Effects.SetValueWithoutNotify(Save.Data.EffectsVolume);
        var texts = GameText.Module;
        // The pseudo-localization (a developer's tool, from the overlay) shows as the language it is made of.
        var language = texts.PendingLanguage ?? texts.Language;
        var shown = IndexOf(language == PseudoText.Language ? texts.PseudoSource : language);
        // A code that is not in the list gives -1, and the dropdown then keeps its present choice.
        if (shown >= 0)
        {
            m_Language.SetValueWithoutNotify(shown);
        }

        // Has to be updated on each Refresh: if it stayed behind, OnMyUpdate would see a
        // difference and refresh every frame.
        m_ShownPending = texts.PendingLanguage;
        m_Title.Value = GameText.Get("settings-title");
        m_MusicLabel.Value = GameText.Get("settings-music");
        m_EffectsLabel.Value = GameText.Get("settings-effects");
        m_LanguageLabel.Value = GameText.Get(m_ShownPending == null ? "settings-language" : "settings-language-loading");
        m_MusicValue.Value = Percent(Save.Data.MusicVolume);
        m_EffectsValue.Value = Percent(Save.Data.EffectsVolume);
        Widgets.Caption(m_Done).Value = GameText.Get("settings-close");
    }

    protected override void OnMyUpdate(float elapseTime)
    {
        // A download of a language that fails announces nothing: the form looks again each frame while one is pending.
        if (m_ShownPending != GameText.Module.PendingLanguage)
        {
            Refresh();
        }
    }

    /// <summary>
    /// Gives the position of the first language with exactly this code, or -1 when there is none.
    /// </summary>
    private static int IndexOf(string code)
    {
        var languages = GameText.Module.Languages;
        for (var i = 0; i < languages.Count; i++)
        {
            if (languages[i].Code == code)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Rounds before the cast, which would only cut off the fraction: 0.756 gives 75.6 and so
    /// "76%", not "75%". An exact half goes to the even number, so 0.125 gives "12%".
    /// </summary>
    private static string Percent(float value) => ((int)MathF.Round(value * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private void Changed()
    {
        // Applied before the event, so its listeners run with the new volumes already in force.
        Audio.ApplyVolumes();
        // Without an event module the change still applies and only the announcement is skipped.
        Game.GetModule<IEventModule>()?.Fire(this, SettingsChangedEventArgs.Create());
    }
}
