using Platform.Texts;

namespace Framework.Localization;

/// <summary>
/// The game's texts in the player's language, from one text table per language loaded through the resource module.
/// A change of language is announced with <see cref="LanguageChangedEventArgs"/> through the event module.
/// </summary>
public interface ILocalizationModule
{
    /// <summary>The language texts are shown in: the default one until another has been switched to.</summary>
    string Language { get; }

    /// <summary>Whether the texts of <see cref="Language"/> are loaded; <see cref="Get"/> answers with keys until they are.</summary>
    bool IsReady { get; }

    /// <summary>The language being loaded to switch to, or null.</summary>
    string? PendingLanguage { get; }

    /// <summary>The languages a player can choose, in the configured order.</summary>
    IReadOnlyList<LanguageSetting> Languages { get; }

    /// <summary>Whether the pseudo-localization (<see cref="PseudoText.Language"/>) can be switched to.</summary>
    bool HasPseudoLanguage { get; }

    /// <summary>The language whose texts the pseudo-localization accents and lengthens; empty when there is none.</summary>
    string PseudoSource { get; }

    /// <summary>
    /// Switches to a configured language (or the pseudo-localization). When its tables are loaded the switch happens
    /// at once, in this frame; otherwise they are loaded (downloaded if need be) and the switch happens when they arrive.
    /// </summary>
    void SetLanguage(string language);

    /// <summary>
    /// The text of <paramref name="key"/> in the current language with the named arguments filled in; from the
    /// language's fallbacks when it has none, else the key itself. Each missing key is logged once.
    /// </summary>
    string Get(string key, params ReadOnlySpan<TextArg> args);
}
