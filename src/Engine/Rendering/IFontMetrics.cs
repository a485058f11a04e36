namespace Engine.Rendering;

/// <summary>How wide characters are and how tall lines are; the window backend supplies the real font's figures.</summary>
public interface IFontMetrics
{
    /// <summary>Tells the font which characters are about to be measured and drawn, so it can load their glyphs.</summary>
    void Require(ReadOnlySpan<char> text);

    /// <summary>Horizontal advance of a code point at a pixel size.</summary>
    float GetAdvance(int codePoint, float fontSize);

    /// <summary>Distance between the tops of two lines at a pixel size.</summary>
    float GetLineHeight(float fontSize);
}
