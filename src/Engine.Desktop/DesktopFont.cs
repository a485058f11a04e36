using Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// A TrueType face rasterized for the characters the UI has asked for. New characters are collected as texts
/// are laid out and measured from the face's own metrics; the atlas is rebuilt with them when a text is next drawn,
/// once for every text a frame brings, so a character the face has is never drawn as a box. Drawing advances the
/// pen by the same advances, rounded as the rasterizer rounds its own, so layout and drawing agree.
/// </summary>
public sealed class DesktopFont : IFontMetrics, IDisposable
{
    /// <summary>Face height in pixels the glyphs are rasterized at; other sizes scale it.</summary>
    public const int BaseSize = 48;

    private readonly TrueTypeFile m_File;
    private readonly SortedSet<int> m_CodePoints = [];
    private readonly Dictionary<int, float> m_Advances = [];
    private readonly HashSet<int> m_Missing = [];
    private readonly float m_LineHeightPerEm;
    private readonly float m_FaceHeightPerEm;
    private readonly float m_AtlasScale;
    private bool m_Dirty = true;
    private Font m_Font;
    private bool m_Loaded;

    public DesktopFont(TrueTypeFile file)
    {
        m_File = file;
        var unitsPerEm = file.UnitsPerEm > 0 ? file.UnitsPerEm : 1000;
        // The rasterizer's size is the face's height (ascender to descender); the UI's font size is the em.
        m_FaceHeightPerEm = (float)(file.Ascender - file.Descender) / unitsPerEm;
        m_LineHeightPerEm = (float)(file.Ascender - file.Descender + file.LineGap) / unitsPerEm;
        // Font units to atlas pixels: the rasterizer's scale for a face BaseSize pixels high.
        m_AtlasScale = BaseSize / (float)(file.Ascender - file.Descender);
        // Printable ASCII up front: nearly every text uses it, and one atlas build covers it.
        Require(Enumerable.Range(32, 95).Select(c => (char)c).ToArray());
    }

    /// <summary>Characters in the atlas (after the next rebuild).</summary>
    public int GlyphCount => m_CodePoints.Count;

    /// <summary>Atlas rebuilds so far; each new character set costs one.</summary>
    public int Rebuilds { get; private set; }

    public void Require(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var codePoint = rune.Value;
            if (codePoint < 32 || m_CodePoints.Contains(codePoint) || m_Missing.Contains(codePoint))
            {
                continue;
            }

            var glyph = m_File.GlyphIndex(codePoint);
            if (glyph == 0)
            {
                // Not in the face: leave it out rather than rasterize the missing-glyph box.
                m_Missing.Add(codePoint);
                continue;
            }

            m_CodePoints.Add(codePoint);
            // Whole atlas pixels, truncated, as the rasterizer stores a glyph's advance.
            m_Advances[codePoint] = (int)(m_File.AdvanceWidth(glyph) * m_AtlasScale);
            m_Dirty = true;
        }
    }

    public float GetAdvance(int codePoint, float fontSize)
    {
        return m_Advances.TryGetValue(codePoint, out var advance) ? advance * Scale(fontSize) : 0;
    }

    public float GetLineHeight(float fontSize) => m_LineHeightPerEm * fontSize;

    /// <summary>Draws one laid-out line with its top-left corner at (x, top) in window pixels (y down).</summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float top, float lineHeight, float fontSize, RayColor color)
    {
        EnsureAtlas();
        // A glyph is placed with the face's ascent below the pen's top: centre the face's height in the line.
        var faceHeight = m_FaceHeightPerEm * fontSize;
        var y = top + (lineHeight - faceHeight) / 2;
        var scale = Scale(fontSize);
        var pen = x;
        for (var i = 0; i < text.Length; i++)
        {
            int codePoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (!m_Advances.TryGetValue(codePoint, out var advance))
            {
                continue;
            }

            if (codePoint != ' ')
            {
                Raylib.DrawTextCodepoint(m_Font, codePoint, new System.Numerics.Vector2(pen, y), faceHeight, color);
            }

            pen += advance * scale;
        }
    }

    /// <summary>Atlas pixels to screen pixels for text of an em size.</summary>
    private float Scale(float fontSize) => m_FaceHeightPerEm * fontSize / BaseSize;

    public void Dispose()
    {
        if (m_Loaded)
        {
            Raylib.UnloadFont(m_Font);
            m_Loaded = false;
        }
    }

    private void EnsureAtlas()
    {
        if (!m_Dirty)
        {
            return;
        }

        m_Dirty = false;
        var codePoints = m_CodePoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", m_File.Data, BaseSize, codePoints, codePoints.Length);
        if (font.GlyphCount != codePoints.Length)
        {
            Log.Error($"Font atlas has {font.GlyphCount} glyphs for {codePoints.Length} characters; text may be incomplete.");
        }

        // No mipmaps: text is drawn near the atlas size, and a process's first mipmap build costs 100 ms and more
        // on software GL, all of it before the first frame.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (m_Loaded)
        {
            Raylib.UnloadFont(m_Font);
        }

        m_Font = font;
        m_Loaded = true;
        Rebuilds++;
    }

    public override string ToString() => $"{m_CodePoints.Count} glyphs, {Rebuilds} rebuilds";
}
