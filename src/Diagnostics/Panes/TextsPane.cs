/*
 * Lists the localization module's languages as tab-separated lines and switches language on a
 * click. Write tags each language line with its index in the module's list, and the
 * pseudo-language line with the list's length; Click turns the tag back into a language by the
 * same numbering, so the two must change together. Both look the module up afresh, as it may have
 * become inactive between drawing and clicking.
 */
using Framework.Localization;
using Platform.Texts;

namespace Diagnostics.Panes;

/// <summary>
/// The localization module's language and the languages it offers, the pseudo-localization among them; a click on
/// a language switches to it, so clipped and hard-coded texts show up on any screen.
/// </summary>
public sealed class TextsPane() : Pane("Texts")
{
    private static readonly float[] s_Columns = [0, 140, 320, 520];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        if (ModuleFinder.Find<LocalizationModule>() is not { } module)
        {
            text.Add(Palette.Dim, "The localization module is not active.");
            return;
        }

        // A null PendingLanguage prints as nothing, so the line then ends after the language and
        // its loading note.
        text.Add(Palette.Heading, $"Language {module.Language}{(module.IsReady ? "" : " (its texts are not loaded yet)")}{(module.PendingLanguage != null ? ", switching to " : "")}{module.PendingLanguage}");
        text.Add(Palette.Dim, "Click a language to switch to it.");
        text.Add(Palette.Heading, "Code\tName\tTable label\tFalls back to");
        var languages = module.Languages;
        for (var i = 0; i < languages.Count; i++)
        {
            var language = languages[i];
            var colour = language.Code == module.Language ? Palette.Heading : Palette.Text;
            text.Add(colour, $"{language.Code}\t{language.Name}\t{language.Label}\t{(language.Fallback.Length > 0 ? language.Fallback : "-")}", tag: i);
        }

        if (module.HasPseudoLanguage)
        {
            var colour = module.Language == PseudoText.Language ? Palette.Heading : Palette.Text;
            text.Add(colour, $"{PseudoText.Language}\tpseudo-localization\tof {module.PseudoSource}'s table\t-", tag: languages.Count);
        }
    }

    public override void Click(long tag)
    {
        // Negative tags stand for no language and are ignored.
        if (ModuleFinder.Find<LocalizationModule>() is not { } module || tag < 0)
        {
            return;
        }

        // With three languages, tags 0 to 2 pick from the list and 3 is the pseudo-language.
        // Checking against the current count also keeps the cast to int within range.
        if (tag < module.Languages.Count)
        {
            module.SetLanguage(module.Languages[(int)tag].Code);
        }
        else if (tag == module.Languages.Count && module.HasPseudoLanguage)
        {
            module.SetLanguage(PseudoText.Language);
        }
    }
}
