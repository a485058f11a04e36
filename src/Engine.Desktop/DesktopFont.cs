using Engine.Rendering;
using RayColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// A chain of TrueType faces that draws text: each character comes from the first face of the chain that has it
/// (the Chinese face first, then faces for Latin accents and symbols), so a mixed line draws without a box. The
/// faces after the first are only looked for and read when a text first brings a character the first lacks; a
/// character no face has is left out and logged once. New characters are measured from their face's own metrics
/// as texts are laid out; the atlases are rebuilt with them when a text is next drawn, once for every text a frame
/// brings. Drawing advances the pen by the same advances, rounded as the rasterizer rounds its own, so layout and
/// drawing agree. The printable ASCII glyphs of the first face are rasterized when the font is made, which the
/// window's start does beside the window's creation.
/// </summary>
public sealed class DesktopFont : IFontMetrics, IDisposable
{
    /// <summary>Face height in pixels the glyphs are rasterized at; other sizes scale it.</summary>
    public const int BaseSize = 48;

    private readonly List<FontFace> m_Faces = [];
    private readonly Dictionary<int, FontFace> m_FaceOf = [];
    private readonly HashSet<int> m_Missing = [];
    private readonly Func<IEnumerable<TrueTypeFile>> m_FindFallbacks;
    private IEnumerator<TrueTypeFile>? m_Fallbacks;
    private bool m_FallbacksDone;

    /// <param name="file">The first face of the chain; its metrics place every line.</param>
    /// <param name="fallbacks">The faces after it, in order; asked for when a character the first face lacks first comes.</param>
    public DesktopFont(TrueTypeFile file, Func<IEnumerable<TrueTypeFile>>? fallbacks = null)
    {
        m_Faces.Add(new FontFace(file));
        m_FindFallbacks = fallbacks ?? (static () => []);
        // Printable ASCII up front: nearly every text uses it, and one atlas build covers it.
        Require(new string([.. Enumerable.Range(32, 95).Select(c => (char)c)]));
        Primary.Rasterize();
    }

    /// <summary>Characters in the atlases (after the next rebuild).</summary>
    public int GlyphCount => m_Faces.Sum(face => face.GlyphCount);

    /// <summary>Faces read so far: 1 until a character the first face lacks has come.</summary>
    public int FaceCount => m_Faces.Count;

    /// <summary>Atlas rebuilds so far; each new character set of a face costs one.</summary>
    public int Rebuilds => m_Faces.Sum(face => face.Rebuilds);

    /// <summary>The first face's atlas for the characters required so far, rebuilt first if they changed.</summary>
    internal Raylib_cs.Font Atlas => Primary.Atlas;

    private FontFace Primary => m_Faces[0];

    public void Require(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var codePoint = rune.Value;
            if (codePoint < 32 || m_FaceOf.ContainsKey(codePoint) || m_Missing.Contains(codePoint))
            {
                continue;
            }

            if (FindFace(codePoint, out var glyph) is { } face)
            {
                face.Add(codePoint, glyph);
                m_FaceOf[codePoint] = face;
                continue;
            }

            // Not in any face: leave it out rather than rasterize a missing-glyph box.
            m_Missing.Add(codePoint);
            Log.Warning($"Font : no font has a glyph for U+{codePoint:X4} '{rune}'; it is left out.");
        }
    }

    /// <summary>Where in the chain the face a character is drawn with is (0: the first), or -1 when none has it or it was not required yet.</summary>
    public int FaceIndexOf(int codePoint) => m_FaceOf.TryGetValue(codePoint, out var face) ? m_Faces.IndexOf(face) : -1;

    public float GetAdvance(int codePoint, float fontSize) => m_FaceOf.TryGetValue(codePoint, out var face) ? face.GetAdvance(codePoint, fontSize) : 0;

    public float GetLineHeight(float fontSize) => Primary.LineHeightPerEm * fontSize;

    /// <summary>Draws one laid-out line with its top-left corner at (x, top) in window pixels (y down).</summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float top, float lineHeight, float fontSize, RayColor color)
    {
        // The first face's height is centred in the line; every face shares its baseline.
        var baseline = top + (lineHeight - Primary.FaceHeightPerEm * fontSize) / 2 + Primary.AscenderPerEm * fontSize;
        var pen = x;
        for (var i = 0; i < text.Length; i++)
        {
            int codePoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (!m_FaceOf.TryGetValue(codePoint, out var face))
            {
                continue;
            }

            if (codePoint != ' ')
            {
                face.Draw(codePoint, new System.Numerics.Vector2(pen, baseline - face.AscenderPerEm * fontSize), fontSize, color);
            }

            pen += face.GetAdvance(codePoint, fontSize);
        }
    }

    public void Dispose()
    {
        foreach (var face in m_Faces)
        {
            face.Dispose();
        }
    }

    /// <summary>The first face that maps the character, reading the next fallback faces while none of those read so far does.</summary>
    private FontFace? FindFace(int codePoint, out int glyph)
    {
        foreach (var face in m_Faces)
        {
            glyph = face.File.GlyphIndex(codePoint);
            if (glyph != 0)
            {
                return face;
            }
        }

        while (!m_FallbacksDone)
        {
            m_Fallbacks ??= m_FindFallbacks().GetEnumerator();
            if (!m_Fallbacks.MoveNext())
            {
                m_FallbacksDone = true;
                m_Fallbacks.Dispose();
                break;
            }

            var face = new FontFace(m_Fallbacks.Current);
            m_Faces.Add(face);
            glyph = face.File.GlyphIndex(codePoint);
            if (glyph != 0)
            {
                return face;
            }
        }

        glyph = 0;
        return null;
    }

    public override string ToString() => $"{GlyphCount} glyphs in {m_Faces.Count} faces, {Rebuilds} rebuilds";
}
