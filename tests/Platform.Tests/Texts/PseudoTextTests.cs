/*
 * Checks that PseudoText.Transform accents letters, pads the text with tildes and brackets it,
 * while a part passed through MarkArgument keeps its plain letters.
 */
using Platform.Texts;

namespace Platform.Tests.Texts;

public sealed class PseudoTextTests
{
    [Theory]
    [InlineData("Start", "[Šţåŕţ ~]")]
    [InlineData("Quit the game?", "[Ǫûîţ ţĥé ĝåɱé? ~~~~~]")]
    [InlineData("Level 3 cleared!", "[Ļéṽéļ 3 çļéåŕéð! ~~~~~~]")]
    [InlineData("", "[]")]
    public void LettersAreAccentedTheTextIsFortyPercentLongerAndBracketed(string text, string pseudo)
    {
        var result = PseudoText.Transform(text);

        Assert.Equal(pseudo, result);
        // Brackets and the added space count toward the length: "Start" needs 7 characters and
        // gets 9.
        Assert.True(result.Length >= text.Length * 1.4, "not 40% longer");
    }

    [Fact]
    public void MarkedArgumentsStayAsTheyAre()
    {
        Assert.Equal("[Ŵéļçöɱé, Ann ~~~]", PseudoText.Transform("Welcome, " + PseudoText.MarkArgument("Ann")));
    }
}
