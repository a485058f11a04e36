using Raylib_cs;
using EngineTexture = Engine.Texture;
using RayTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded on first draw, updated when the texture's version moves, and released
/// once a texture has not been drawn for a while (its owner may be gone; GPU memory is freed on this thread only).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<EngineTexture, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> m_Expired = [];
    private int m_Frame;

    public RayTexture Get(EngineTexture texture)
    {
        if (m_Entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Raylib.UpdateTexture(entry.Texture, texture.Pixels);
                entry.Version = texture.Version;
            }

            entry.LastUsed = m_Frame;
            return entry.Texture;
        }

        var uploaded = Upload(texture);
        m_Entries[texture] = new Entry { Texture = uploaded, Version = texture.Version, LastUsed = m_Frame };
        return uploaded;
    }

    /// <summary>Ends a frame: textures idle for long enough are released.</summary>
    public void EndFrame()
    {
        m_Frame++;
        if (m_Frame % 60 != 0)
        {
            return;
        }

        foreach (var (texture, entry) in m_Entries)
        {
            if (m_Frame - entry.LastUsed > IdleFramesBeforeRelease)
            {
                m_Expired.Add(texture);
            }
        }

        foreach (var texture in m_Expired)
        {
            Raylib.UnloadTexture(m_Entries[texture].Texture);
            m_Entries.Remove(texture);
        }

        m_Expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in m_Entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        m_Entries.Clear();
    }

    private static unsafe RayTexture Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            return uploaded;
        }
    }

    private sealed class Entry
    {
        public RayTexture Texture;
        public int Version;
        public int LastUsed;
    }
}
