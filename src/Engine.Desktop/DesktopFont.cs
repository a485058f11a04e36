using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// A TrueType face rasterized for the characters the UI has asked for. New characters are collected as texts
/// are laid out and measured from the face's own metrics; the atlas is rebuilt with them when a text is next drawn,
/// once for every text a frame brings, so a character the face has is never drawn as a box. Drawing advances the
/// pen by the same advances, rounded as the rasterizer rounds its own, so layout and drawing agree. Glyph images are
/// kept per character, so a rebuild rasterizes only the new ones; the printable ASCII ones are rasterized when the
/// font is made, which the window's start does beside the window's creation.
/// </summary>
public sealed class DesktopFont : IFontMetrics, IDisposable
{
    /// <summary>Face height in pixels the glyphs are rasterized at; other sizes scale it.</summary>
    public const int BaseSize = 48;

    /// <summary>Pixels around each glyph in the atlas, as raylib's loader leaves them, so bilinear filtering stays inside.</summary>
    private const int GlyphPadding = 4;

    private readonly TrueTypeFile m_File;
    private readonly SortedSet<int> m_CodePoints = [];
    private readonly Dictionary<int, float> m_Advances = [];
    private readonly HashSet<int> m_Missing = [];
    private readonly Dictionary<int, GlyphInfo> m_Glyphs = [];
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
        Rasterize();
    }

    /// <summary>Characters in the atlas (after the next rebuild).</summary>
    public int GlyphCount => m_CodePoints.Count;

    /// <summary>The atlas for the characters required so far, rebuilt first if they changed.</summary>
    internal Font Atlas
    {
        get
        {
            EnsureAtlas();
            return m_Font;
        }
    }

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
        UnloadAtlas();
        foreach (var glyph in m_Glyphs.Values)
        {
            Raylib.UnloadImage(glyph.Image);
        }

        m_Glyphs.Clear();
    }

    /// <summary>
    /// Rasterizes the characters that have no glyph image yet. CPU only (no GL), so it may run off the main thread
    /// while nothing else uses this font.
    /// </summary>
    private unsafe void Rasterize()
    {
        // Plain loops here and in the atlas build: LINQ over these types has no ahead-of-time code and would be
        // compiled on the main thread during the first frame.
        var codePoints = new List<int>();
        foreach (var codePoint in m_CodePoints)
        {
            if (!m_Glyphs.ContainsKey(codePoint))
            {
                codePoints.Add(codePoint);
            }
        }

        if (codePoints.Count == 0)
        {
            return;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = m_File.Data)
        fixed (int* points = CollectionsMarshal.AsSpan(codePoints))
        {
            glyphs = Raylib.LoadFontData(data, m_File.Data.Length, BaseSize, points, codePoints.Count, FontType.Default);
        }

        if (glyphs == null)
        {
            Log.Error($"Font atlas has 0 glyphs for {codePoints.Count} characters; text may be incomplete.");
            return;
        }

        // The images now belong to the per-character cache; only the array goes back.
        for (var i = 0; i < codePoints.Count; i++)
        {
            m_Glyphs[codePoints[i]] = glyphs[i];
        }

        Raylib.MemFree(glyphs);
    }

    private unsafe void EnsureAtlas()
    {
        if (!m_Dirty)
        {
            return;
        }

        m_Dirty = false;
        Rasterize();
        // In code point order, as raylib's own loader packs them, so the atlas is the same as one it would build.
        var array = (GlyphInfo*)NativeMemory.Alloc((nuint)m_CodePoints.Count, (nuint)sizeof(GlyphInfo));
        var count = 0;
        foreach (var codePoint in m_CodePoints)
        {
            if (m_Glyphs.TryGetValue(codePoint, out var glyph))
            {
                array[count++] = glyph;
            }
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(array, &recs, count, BaseSize, GlyphPadding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        // No mipmaps: text is drawn near the atlas size, and a process's first mipmap build costs 100 ms and more
        // on software GL, all of it before the first frame.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        UnloadAtlas();
        m_Font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = array,
        };
        m_Loaded = true;
        Rebuilds++;
    }

    /// <summary>Frees the atlas texture and its arrays; the glyph images stay in the cache.</summary>
    private unsafe void UnloadAtlas()
    {
        if (!m_Loaded)
        {
            return;
        }

        Raylib.UnloadTexture(m_Font.Texture);
        Raylib.MemFree(m_Font.Recs);
        NativeMemory.Free(m_Font.Glyphs);
        m_Loaded = false;
    }

    public override string ToString() => $"{m_CodePoints.Count} glyphs, {Rebuilds} rebuilds";
}
