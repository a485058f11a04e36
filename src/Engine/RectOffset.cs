namespace Engine;

/// <summary>Space kept free inside a rectangle's edges, in canvas units; written in documents as [left, right, top, bottom].</summary>
public struct RectOffset(float left, float right, float top, float bottom) : IEquatable<RectOffset>
{
    public float Left = left;
    public float Right = right;
    public float Top = top;
    public float Bottom = bottom;

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;

    public readonly bool Equals(RectOffset other) => Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override readonly bool Equals(object? obj) => obj is RectOffset other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);

    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
}
