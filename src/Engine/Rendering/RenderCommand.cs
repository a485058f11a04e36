namespace Engine.Rendering;

public enum RenderCommandKind
{
    /// <summary>A rectangle filled with the colour.</summary>
    FillRect,

    /// <summary>The border of the rectangle, <see cref="RenderCommand.Thickness"/> pixels wide, inside it.</summary>
    OutlineRect,

    /// <summary>The whole texture stretched over the rectangle, tinted by the colour.</summary>
    Texture,

    /// <summary>One line of text; the rectangle is the line's box, the text is a range of a string or of a character buffer.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left and y up (the backend flips to its own
/// convention). Texts are ranges of the caller's string so building a list allocates nothing.
/// </summary>
public struct RenderCommand
{
    public RenderCommandKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture? Texture;
    public float Thickness;
    public string? Text;

    /// <summary>Characters of a reused buffer, drawn when <see cref="Text"/> is null: figures that change often need no new string.</summary>
    public char[]? Chars;
    public int TextStart;
    public int TextLength;
    public float FontSize;

    /// <summary>Drawing outside this rectangle is cut off.</summary>
    public Rect Clip;

    /// <summary>The object that asked for the drawing, so tests and tools can tell what is where.</summary>
    public SceneObject? Source;

    public readonly ReadOnlySpan<char> TextSpan =>
        Text != null ? Text.AsSpan(TextStart, TextLength) : Chars != null ? Chars.AsSpan(TextStart, TextLength) : default;

    public override readonly string ToString() => Kind == RenderCommandKind.Text
        ? $"{Kind} \"{TextSpan}\" at {Rect} size {FontSize} {Color}"
        : $"{Kind} {Rect} {Color}";
}
