/*
 * Exercises TextTable from message source to finished text: Parse builds a table for a language,
 * and TryFormat looks up a key, picks a variant and fills in the arguments. Trouble met while
 * parsing is read from the table's Problems, whereas trouble met while formatting comes back
 * through the last out parameter of that call. The plural tests share one message whose variants
 * print their own names, so the output shows which was chosen.
 */
using Platform.Texts;

namespace Platform.Tests.Texts;

public sealed class TextTableTests
{
    /// <summary>
    /// The starred variant is the default, and the count is repeated after the variant's name, so
    /// Russian 21 gives "one: 21".
    /// </summary>
    private const string Stars = """
        stars = { $count ->
            [zero] zero
            [one] one
            [two] two
            [few] few
            [many] many
           *[other] other
        }: { $count }
        """;

    /// <summary>The variant each language's plural rules (CLDR, from the library) choose for a count.</summary>
    [Theory]
    [InlineData("zh-Hans", 0, "other")]
    [InlineData("zh-Hans", 1, "other")]
    [InlineData("zh-Hans", 2, "other")]
    [InlineData("en", 0, "other")]
    [InlineData("en", 1, "one")]
    [InlineData("en", 2, "other")]
    [InlineData("en", 21, "other")]
    [InlineData("ru", 1, "one")]
    [InlineData("ru", 2, "few")]
    [InlineData("ru", 4, "few")]
    [InlineData("ru", 5, "many")]
    [InlineData("ru", 11, "many")]
    [InlineData("ru", 21, "one")]
    [InlineData("ru", 22, "few")]
    [InlineData("ru", 111, "many")]
    [InlineData("pl", 1, "one")]
    [InlineData("pl", 3, "few")]
    [InlineData("pl", 12, "many")]
    [InlineData("pl", 21, "many")]
    [InlineData("pl", 24, "few")]
    [InlineData("ja", 1, "other")]
    public void ACountTakesTheVariantOfItsLanguagesPluralRules(string language, int count, string variant)
    {
        var table = TextTable.Parse(language, Stars);

        Assert.True(table.TryFormat("stars", [("count", count)], out var text, out var problem));

        Assert.Null(problem);
        Assert.Equal($"{variant}: {count}", text);
    }

    [Fact]
    public void NamedArgumentsAreFilledInAndAWordSelectsItsVariant()
    {
        var table = TextTable.Parse("en", """
            joined = { $who } { $kind ->
                [friend] waved at you
               *[other] joined the lobby
            } at level { $level }.
            """);

        Assert.True(table.TryFormat("joined", [("who", "Ann"), ("kind", "friend"), ("level", 3)], out var friend, out _));
        // Arguments are matched by name, so their order differs here on purpose; "rival" has no
        // variant and falls to the starred one.
        Assert.True(table.TryFormat("joined", [("level", 12.5), ("who", "Bo"), ("kind", "rival")], out var rival, out _));

        Assert.Equal("Ann waved at you at level 3.", friend);
        Assert.Equal("Bo joined the lobby at level 12.5.", rival);
    }

    [Fact]
    public void AMissingKeyIsNotFoundAndAMissingArgumentIsAProblemBesideTheText()
    {
        var table = TextTable.Parse("en", "hello = Hello, { $name }!");

        Assert.False(table.TryFormat("bye", [], out _, out _));
        // An unknown key makes TryFormat return false, but a missing argument still returns true,
        // with the placeholder left visible in the text.
        Assert.True(table.TryFormat("hello", [], out var text, out var problem));

        Assert.Equal("Hello, {$name}!", text);
        Assert.Equal("Unknown variable: $name", problem);
    }

    [Fact]
    public void EntriesThatCannotBeReadAreLeftOutWithTheirLineAndTheRestIsKept()
    {
        // The second entry never closes its brace; the entries on both sides of it must survive.
        var table = TextTable.Parse("en", "first = One\nbroken = { $x\nlast = Three\n");

        Assert.True(table.Contains("first"));
        Assert.False(table.Contains("broken"));
        Assert.True(table.Contains("last"));
        // Sorted first, so the test does not depend on the order in which Keys yields them.
        Assert.Equal(["first", "last"], table.Keys.Order(StringComparer.Ordinal));
        var problem = Assert.Single(table.Problems);
        Assert.Matches("^line [0-9]+: Expected", problem);
    }

    [Theory]
    [InlineData("qps")]
    [InlineData("tlh")]
    public void ALanguageWithoutPluralRulesTakesTheOtherVariantAndSaysSo(string language)
    {
        var table = TextTable.Parse(language, Stars);

        Assert.True(table.TryFormat("stars", [("count", 1)], out var text, out _));

        // With English rules a count of 1 would give "one", so "other" proves the fallback.
        Assert.Equal("other: 1", text);
        Assert.Equal([$"no plural rules for '{language}'; every number takes the \"other\" variant"], table.Problems);
    }

    [Fact]
    public void ATableCanTakeThePluralRulesOfAnotherLanguage()
    {
        // The same language code as above, now with borrowed rules: 1 selects "one" and no problem
        // is recorded.
        var table = TextTable.Parse("qps", Stars, pluralRulesOf: "en");

        Assert.True(table.TryFormat("stars", [("count", 1)], out var text, out _));

        Assert.Equal("one: 1", text);
        Assert.Empty(table.Problems);
    }
}
