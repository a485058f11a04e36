namespace Engine;

/// <summary>
/// An image in memory: RGBA, 8 bits per channel, rows from the top. Backends upload it on first draw and again
/// after <see cref="Apply"/> bumps <see cref="Version"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var length = checked(width * height * 4);
        if (pixels != null && pixels.Length != length)
        {
            throw new ArgumentException($"Texture {name} needs {length} bytes for {width}x{height} RGBA, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[length];
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, <see cref="Width"/> * <see cref="Height"/> * 4, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Changes each time the pixels are applied; a backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        Pixels[i] = color.ByteAt(0);
        Pixels[i + 1] = color.ByteAt(1);
        Pixels[i + 2] = color.ByteAt(2);
        Pixels[i + 3] = color.ByteAt(3);
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        }

        return (y * Width + x) * 4;
    }
}
