/*
 * Checks how text is split into lines, measured, aligned and drawn. The first tests call
 * TextLayout directly with fixed metrics, so widths can be added up by hand; the later ones put a
 * Text component on a canvas, run Frame() and read the draw commands, one per line.
 * ProportionalMetrics replaces the fixed metrics where uneven advances are needed to provoke
 * rounding errors.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Measuring and wrapping with the fixed metrics: at size 20, Latin is 10 wide and CJK 20.</summary>
public sealed class TextLayoutTests : UITest
{
    /// <summary>
    /// Expected lines are joined with "|". Closing punctuation may not begin a line: at width 40
    /// "你好" would fit, but "。" would then start the next line, so "好" moves down with it. A word
    /// wider than the line is split between characters, and a line that is exactly full, such as
    /// "aa bb" at 50, does not wrap.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 1000, true, "Hello world")]
    [InlineData("Hello world", 60, true, "Hello|world")]
    [InlineData("Hello world", 60, false, "Hello world")]
    [InlineData("aa bb cc", 50, true, "aa bb|cc")]
    [InlineData("abcdefghij", 30, true, "abc|def|ghi|j")]
    [InlineData("中文字符测试", 50, true, "中文|字符|测试")]
    [InlineData("你好。世界", 40, true, "你|好。|世界")]
    [InlineData("《游戏》开始", 60, true, "《游|戏》开|始")]
    [InlineData("Go 游戏 now", 70, true, "Go 游戏|now")]
    [InlineData("a\nb\r\nc", 1000, true, "a|b|c")]
    [InlineData("end\n", 1000, true, "end|")]
    [InlineData("", 100, true, "")]
    [InlineData("abc", 0, true, "a|b|c")]
    public void WrapsAtSpacesAndBetweenWideCharacters(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 20, width, wrap, FixedFontMetrics.Instance, lines);

        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        // A line takes at least one character even when the width is 0, so the limit is never
        // below one Latin advance of 10.
        Assert.All(lines, l => Assert.True(!wrap || l.Width <= Math.Max(width, 10), $"line of {l.Width} in {width}"));
    }

    /// <summary>
    /// Unlike a line's width, the measured length includes trailing spaces: 8 letters and 2 spaces
    /// make 100. The emoji is two chars but one code point, so it counts 10 once.
    /// </summary>
    [Theory]
    [InlineData("ab中", 40f)]
    [InlineData("trailing  ", 100f)]
    [InlineData("😀", 10f)]
    [InlineData("", 0f)]
    public void MeasuresTheAdvanceOfEachCharacter(string text, float expected)
    {
        Assert.Equal(expected, TextLayout.Measure(text, 20, FixedFontMetrics.Instance));
    }

    [Fact]
    public void LineWidthLeavesOutTrailingSpaces()
    {
        var lines = new List<TextLine>();
        // All seven characters need 70 and do not fit in 45, so the text breaks at the spaces,
        // which then belong to neither line's width.
        TextLayout.Layout("aa   bb", 20, 45, wrap: true, FixedFontMetrics.Instance, lines);

        Assert.Equal([20f, 20f], lines.Select(l => l.Width));
    }

    /// <summary>
    /// "ab" is 20 wide and 25 high in a 200x100 rectangle. Right alignment gives 200 - 20 = 180,
    /// the middle gives (100 - 25) / 2 = 37.5, and the top gives 75 because y grows upward.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 75)]
    [InlineData(TextAnchor.UpperRight, 180, 75)]
    [InlineData(TextAnchor.MiddleCenter, 90, 37.5f)]
    [InlineData(TextAnchor.LowerLeft, 0, 0)]
    [InlineData(TextAnchor.LowerCenter, 90, 0)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAnchor alignment, float x, float y)
    {
        var text = CreateRect("Label", CreateCanvas("Canvas"), 0, 0, 200, 100).AddComponent<Text>();
        (text.Value, text.FontSize, text.Alignment) = ("ab", 20, alignment);

        Frame();

        var line = Assert.Single(RenderPipeline.Current.Commands.ToArray());
        Assert.Equal((RenderCommandKind.Text, "ab", 20f), (line.Kind, line.TextSpan.ToString(), line.FontSize));
        Assert.Equal(new Rect(x, y, 20, 25), line.Rect);
    }

    [Fact]
    public void TextOnAScaledCanvasIsLaidOutInCanvasUnitsAndDrawnAtTheScale()
    {
        var canvas = CreateCanvas("Canvas");
        canvas.AddComponent<CanvasScale>().ScaleFactor = 2;
        var text = CreateRect("Label", canvas, 10, 20, 60, 100).AddComponent<Text>();
        (text.Value, text.FontSize) = ("Hello world", 20);

        Frame();

        // 60 canvas units wrap it as they would unscaled; each line is drawn at twice the size and position.
        var lines = RenderPipeline.Current.Commands.ToArray();
        Assert.Equal(["Hello", "world"], lines.Select(l => l.TextSpan.ToString()));
        Assert.All(lines, l => Assert.Equal(40f, l.FontSize));
        // The label's top edge is at (20 + 100) x 2 = 240 on the screen, and each line is 25 x 2 =
        // 50 high, so the lines start at 190 and 140.
        Assert.Equal(new Rect(20, 190, 100, 50), lines[0].Rect);
        Assert.Equal(new Rect(20, 140, 100, 50), lines[1].Rect);
    }

    /// <summary>
    /// The fitted width passes through the canvas scale and back, and may come out slightly smaller
    /// than the text. Wrapping has to tolerate that, or the last word would drop to a second line.
    /// </summary>
    [Theory]
    [InlineData(0.7216878f)]
    [InlineData(1.5f)]
    [InlineData(0.3f)]
    public void ATextFittedToItsWidthStaysOnOneLineAtAnyCanvasScale(float scale)
    {
        // Advances of a real font are not round numbers.
        Fonts.Metrics = new ProportionalMetrics(0.5371f);
        var canvas = CreateCanvas("Canvas");
        canvas.AddComponent<CanvasScale>().ScaleFactor = scale;
        // The starting width of 10 is far too narrow for the text, so staying on one line depends
        // on the fitter.
        var label = CreateRect("Label", canvas, 13.7f, 20, 10, 30);
        var text = label.AddComponent<Text>();
        (text.Value, text.FontSize) = ("版本 1.0 资源 7", 18);
        label.AddComponent<SizeToContent>().HorizontalFit = FitMode.PreferredSize;

        Frame();

        Assert.Equal(["版本 1.0 资源 7"], RenderPipeline.Current.Commands.ToArray().Select(c => c.TextSpan.ToString()));
    }

    [Fact]
    public void TextWrapsToItsRectangleAndRelaysOutWhenItChanges()
    {
        var text = CreateRect("Label", CreateCanvas("Canvas"), 0, 0, 60, 100).AddComponent<Text>();
        (text.Value, text.FontSize) = ("Hello world", 20);

        Frame();
        Assert.Equal("Hello\nworld\n", RenderPipeline.Current.DescribeTexts());
        // The preferred height depends on the current width, two lines of 25 at 60 wide, while the
        // preferred width is that of the unwrapped text.
        Assert.Equal(50, text.PreferredHeight);
        Assert.Equal(110, text.PreferredWidth);

        // Changing only the size has to break the lines anew, although the text itself is the
        // same.
        text.UIRect.SizeDelta = new System.Numerics.Vector2(200, 100);
        Frame();
        Assert.Equal("Hello world\n", RenderPipeline.Current.DescribeTexts());

        text.Value = "新的文字";
        Frame();
        Assert.Equal("新的文字\n", RenderPipeline.Current.DescribeTexts());
    }

    /// <summary>Every character <paramref name="em"/> of the font size wide.</summary>
    private sealed class ProportionalMetrics(float em) : IFontMetrics
    {
        /// <summary>
        /// Nothing to prepare, since the advance is computed from the font size alone.
        /// </summary>
        public void Require(ReadOnlySpan<char> text)
        {
        }

        public float GetAdvance(int codePoint, float fontSize) => fontSize * em;

        /// <summary>
        /// The same proportion as a 25-high line at size 20; at size 18 it gives 22.5, which fits
        /// the label's height of 30.
        /// </summary>
        public float GetLineHeight(float fontSize) => fontSize * 1.25f;
    }
}
