using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>A saved window picture, decoded to count what it shows.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult m_Image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        using var stream = File.OpenRead(path);
        m_Image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    public int Width => m_Image.Width;

    public int Height => m_Image.Height;

    /// <summary>Distinct colours in the picture: a blank or single-colour window has one or two.</summary>
    public int ColourCount()
    {
        var colours = new HashSet<int>();
        var data = m_Image.Data;
        for (var i = 0; i + 2 < data.Length; i += 3)
        {
            colours.Add(data[i] << 16 | data[i + 1] << 8 | data[i + 2]);
        }

        return colours.Count;
    }

    /// <summary>Pixels of the row band between two fractions of the height whose colour is close to <paramref name="rgb"/>.</summary>
    public int PixelsNear((int R, int G, int B) rgb, float fromY, float toY, int tolerance = 24)
    {
        var count = 0;
        var data = m_Image.Data;
        for (var y = (int)(fromY * Height); y < (int)(toY * Height); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 3;
                if (Math.Abs(data[i] - rgb.R) <= tolerance && Math.Abs(data[i + 1] - rgb.G) <= tolerance && Math.Abs(data[i + 2] - rgb.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
