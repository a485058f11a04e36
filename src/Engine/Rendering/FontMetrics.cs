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

/// <summary>
/// Fixed proportions for when no font is loaded (headless): wide (CJK) characters one em, the rest half an em.
/// Deterministic, so layout tests can state exact figures.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public void Require(ReadOnlySpan<char> text)
    {
    }

    public float GetAdvance(int codePoint, float fontSize) => IsWide(codePoint) ? fontSize : fontSize * 0.5f;

    public float GetLineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>East Asian wide ranges: CJK symbols and ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int codePoint) =>
        codePoint is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>The metrics in use: fixed ones until a backend installs its font's.</summary>
public static class Fonts
{
    private static IFontMetrics s_Metrics = FixedFontMetrics.Instance;

    public static IFontMetrics Metrics
    {
        get => s_Metrics;
        set
        {
            s_Metrics = value ?? FixedFontMetrics.Instance;
            Version++;
        }
    }

    /// <summary>Changes when the metrics change, so cached text layouts know to redo themselves.</summary>
    public static int Version { get; private set; }

    internal static void Reset() => Metrics = FixedFontMetrics.Instance;
}
