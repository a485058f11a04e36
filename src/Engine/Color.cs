namespace Engine;

/// <summary>A colour as linear 0..1 floats; documents write it as <c>[r, g, b, a]</c>.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0);

    public static Color Green => new(0, 1, 0);

    public static Color Blue => new(0, 0, 1);

    /// <summary>From 0..255 channels, as colour pickers show them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Channel <paramref name="index"/> as a byte (0 = red ... 3 = alpha), clamped.</summary>
    public byte ByteAt(int index)
    {
        var value = index switch { 0 => R, 1 => G, 2 => B, _ => A };
        return (byte)MathF.Round(Math.Clamp(value, 0, 1) * 255);
    }
}
