using System.Text;

namespace Platform.Texts;

/// <summary>
/// Pseudo-localization: every letter of a text swapped for an accented one, the text made 40% longer and put in
/// brackets, so a clipped text shows a cut bracket and a text that skips the tables shows up unaccented. Arguments
/// marked with <see cref="MarkArgument"/> (a player's name) are left as they are.
/// </summary>
public static class PseudoText
{
    /// <summary>The language code of the pseudo-localization.</summary>
    public const string Language = "qps";

    private const char ArgumentStart = '\uE000';
    private const char ArgumentEnd = '\uE001';
    private const string Lower = "åƀçðéƒĝĥîĵķļɱñöþǫŕšţûṽŵẋýž";
    private const string Upper = "ÅƁÇÐÉƑĜĤÎĴĶĻṀÑÖÞǪŔŠŢÛṼŴẊÝŽ";

    /// <summary>Wraps an argument's text so that <see cref="Transform"/> passes it through unchanged.</summary>
    public static string MarkArgument(string value) => ArgumentStart + value + ArgumentEnd;

    public static string Transform(string text)
    {
        var builder = new StringBuilder(text.Length * 2 + 2);
        builder.Append('[');
        var inArgument = false;
        var letters = 0;
        foreach (var c in text)
        {
            if (c == ArgumentStart || c == ArgumentEnd)
            {
                inArgument = c == ArgumentStart;
                continue;
            }

            if (inArgument)
            {
                builder.Append(c);
                continue;
            }

            letters++;
            builder.Append(c switch
            {
                >= 'a' and <= 'z' => Lower[c - 'a'],
                >= 'A' and <= 'Z' => Upper[c - 'A'],
                _ => c,
            });
        }

        var padding = (int)Math.Ceiling(letters * 0.4);
        if (padding > 0)
        {
            builder.Append(' ').Append('~', padding - 1);
        }

        return builder.Append(']').ToString();
    }
}
