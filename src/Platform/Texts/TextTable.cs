using System.Globalization;
using Linguini.Bundle;
using Linguini.Bundle.Builder;
using Linguini.Shared.Types.Bundle;

namespace Platform.Texts;

/// <summary>
/// One language's texts in the Fluent syntax: one key per text, named arguments in braces, and variants chosen by the
/// language's plural rules (CLDR, from the library) or by a word. Neither reading nor formatting throws: entries that
/// cannot be read are left out and listed in <see cref="Problems"/>, and a text with a problem comes back as far as
/// it could be formatted, with the problem beside it.
/// </summary>
public sealed class TextTable
{
    private readonly FluentBundle m_Bundle;

    private TextTable(string language, FluentBundle bundle, IReadOnlyList<string> problems)
    {
        Language = language;
        m_Bundle = bundle;
        Problems = problems;
    }

    /// <summary>The language code the texts are in, e.g. "zh-Hans".</summary>
    public string Language { get; }

    /// <summary>What could not be read, one line per problem; the entries concerned are not in the table.</summary>
    public IReadOnlyList<string> Problems { get; }

    public IEnumerable<string> Keys => m_Bundle.GetMessageEnumerable();

    /// <summary>
    /// Reads a table. The plural rules are those of <paramref name="pluralRulesOf"/> (the table's own language when
    /// null); a language the rules do not know selects the "other" variant always, and says so in <see cref="Problems"/>.
    /// </summary>
    public static TextTable Parse(string language, string source, string? pluralRulesOf = null)
    {
        var problems = new List<string>();
        var rules = pluralRulesOf ?? language;
        if (!HasPluralRules(rules))
        {
            problems.Add($"no plural rules for '{rules}'; every number takes the \"other\" variant");
            rules = "";
        }

        var bundle = NewBundle(rules);
        if (!bundle.AddResource(source, out var errors))
        {
            foreach (var error in errors)
            {
                problems.Add(error.GetSpan() is { } span ? $"line {span.Row.ToString(CultureInfo.InvariantCulture)}: {error}" : error.ToString());
            }
        }

        return new TextTable(language, bundle, problems);
    }

    public bool Contains(string key) => m_Bundle.HasMessage(key);

    /// <summary>
    /// The text of <paramref name="key"/> with <paramref name="args"/> filled in; false when the table has no such
    /// text. <paramref name="problem"/> is null, or what went wrong (an argument the text names but was not given).
    /// </summary>
    public bool TryFormat(string key, ReadOnlySpan<TextArg> args, out string text, out string? problem)
    {
        problem = null;
        if (!m_Bundle.HasMessage(key))
        {
            text = "";
            return false;
        }

        Dictionary<string, IFluentType>? values = null;
        if (args.Length > 0)
        {
            values = new Dictionary<string, IFluentType>(args.Length, StringComparer.Ordinal);
            foreach (var arg in args)
            {
                values[arg.Name] = ToFluent(arg.Value);
            }
        }

        try
        {
            if (!m_Bundle.TryGetMessage(key, values, out var errors, out var message) || message == null)
            {
                text = key;
                problem = errors is { Count: > 0 } ? string.Join("; ", errors) : "the text has no value";
                return true;
            }

            text = message;
            if (errors is { Count: > 0 })
            {
                problem = string.Join("; ", errors);
            }

            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The library's resolver can throw on input it does not expect; a text must never take the game down.
            text = key;
            problem = exception.Message;
            return true;
        }
    }

    private static FluentBundle NewBundle(string rules) => FluentBundle.MakeUnchecked(new FluentBundleOption
    {
        Locales = [rules],
        // No isolation marks around arguments: they are invisible controls the fonts have no glyph for.
        UseIsolating = false,
    });

    /// <summary>Whether the library has plural rules for a language; it throws at the first plural of one it lacks.</summary>
    private static bool HasPluralRules(string language)
    {
        try
        {
            var probe = NewBundle(language);
            probe.AddResource("probe = { $n ->\n    [one] 1\n   *[other] n\n}\n", out _);
            return probe.TryGetMessage("probe", new Dictionary<string, IFluentType> { ["n"] = (FluentNumber)1 }, out _, out _);
        }
        catch (Exception exception) when (exception is IndexOutOfRangeException or CultureNotFoundException or ArgumentException)
        {
            return false;
        }
    }

    private static IFluentType ToFluent(object? value) => value switch
    {
        int number => (FluentNumber)number,
        long number => (FluentNumber)number,
        short number => (FluentNumber)number,
        byte number => (FluentNumber)number,
        uint number => (FluentNumber)number,
        float number => (FluentNumber)number,
        double number => (FluentNumber)number,
        decimal number => (FluentNumber)(double)number,
        IFormattable formattable => (FluentString)formattable.ToString(null, CultureInfo.InvariantCulture),
        null => (FluentString)"",
        _ => (FluentString)(value.ToString() ?? ""),
    };
}
