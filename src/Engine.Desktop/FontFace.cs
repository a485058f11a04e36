using System.Runtime.InteropServices;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// One face of a font chain, rasterized for the characters the chain gave it. Advances are measured from the face's
/// own metrics as characters arrive, and the atlas is rebuilt with them when a text is next drawn. Glyph images are
/// kept per character, so a rebuild rasterizes only the new ones.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as raylib's loader leaves them, so bilinear filtering stays inside.</summary>
    private const int GlyphPadding = 4;

    private readonly SortedSet<int> m_CodePoints = [];
    private readonly Dictionary<int, float> m_Advances = [];
    private readonly Dictionary<int, GlyphInfo> m_Glyphs = [];
    private readonly float m_AtlasScale;
    private bool m_Dirty = true;
    private Font m_Font;
    private bool m_Loaded;

    public FontFace(TrueTypeFile file)
    {
        File = file;
        var unitsPerEm = file.UnitsPerEm > 0 ? file.UnitsPerEm : 1000;
        // The rasterizer's size is the face's height (ascender to descender); the UI's font size is the em.
        FaceHeightPerEm = (float)(file.Ascender - file.Descender) / unitsPerEm;
        AscenderPerEm = (float)file.Ascender / unitsPerEm;
        LineHeightPerEm = (float)(file.Ascender - file.Descender + file.LineGap) / unitsPerEm;
        // Font units to atlas pixels: the rasterizer's scale for a face BaseSize pixels high.
        m_AtlasScale = DesktopFont.BaseSize / (float)(file.Ascender - file.Descender);
    }

    public TrueTypeFile File { get; }

    public float FaceHeightPerEm { get; }

    public float AscenderPerEm { get; }

    public float LineHeightPerEm { get; }

    public int GlyphCount => m_CodePoints.Count;

    public int Rebuilds { get; private set; }

    /// <summary>The atlas for the characters added so far, rebuilt first if they changed.</summary>
    public Font Atlas
    {
        get
        {
            EnsureAtlas();
            return m_Font;
        }
    }

    /// <summary>Takes a character the face maps to <paramref name="glyph"/>.</summary>
    public void Add(int codePoint, int glyph)
    {
        if (!m_CodePoints.Add(codePoint))
        {
            return;
        }

        // Whole atlas pixels, truncated, as the rasterizer stores a glyph's advance.
        m_Advances[codePoint] = (int)(File.AdvanceWidth(glyph) * m_AtlasScale);
        m_Dirty = true;
    }

    public float GetAdvance(int codePoint, float fontSize) => m_Advances.TryGetValue(codePoint, out var advance) ? advance * Scale(fontSize) : 0;

    /// <summary>Draws one character with its em box's top-left corner at <paramref name="position"/> (the face's ascent above the baseline).</summary>
    public void Draw(int codePoint, System.Numerics.Vector2 position, float fontSize, RayColor color)
    {
        EnsureAtlas();
        Raylib.DrawTextCodepoint(m_Font, codePoint, position, FaceHeightPerEm * fontSize, color);
    }

    /// <summary>Atlas pixels to screen pixels for text of an em size.</summary>
    private float Scale(float fontSize) => FaceHeightPerEm * fontSize / DesktopFont.BaseSize;

    /// <summary>
    /// Rasterizes the characters that have no glyph image yet. CPU only (no GL), so it may run off the main thread
    /// while nothing else uses this face.
    /// </summary>
    public unsafe void Rasterize()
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
        using (var data = File.Data.Pin())
        fixed (int* points = CollectionsMarshal.AsSpan(codePoints))
        {
            glyphs = Raylib.LoadFontData((byte*)data.Pointer, File.Data.Length, DesktopFont.BaseSize, points, codePoints.Count, FontType.Default);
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

    public void Dispose()
    {
        UnloadAtlas();
        foreach (var glyph in m_Glyphs.Values)
        {
            Raylib.UnloadImage(glyph.Image);
        }

        m_Glyphs.Clear();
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
        var array = (GlyphInfo*)NativeMemory.Alloc((nuint)Math.Max(1, m_CodePoints.Count), (nuint)sizeof(GlyphInfo));
        var count = 0;
        foreach (var codePoint in m_CodePoints)
        {
            if (m_Glyphs.TryGetValue(codePoint, out var glyph))
            {
                array[count++] = glyph;
            }
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(array, &recs, count, DesktopFont.BaseSize, GlyphPadding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        CHeap.GiveBackFreePages();
        // No mipmaps: text is drawn near the atlas size, and a process's first mipmap build costs 100 ms and more
        // on software GL, all of it before the first frame.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        UnloadAtlas();
        m_Font = new Font
        {
            BaseSize = DesktopFont.BaseSize,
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
}
