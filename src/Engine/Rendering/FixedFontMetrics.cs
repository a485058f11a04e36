namespace Engine.Rendering;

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
