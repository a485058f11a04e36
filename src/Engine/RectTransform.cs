using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle in canvas units (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;
}

/// <summary>
/// UI placement: the rectangle follows the parent's rectangle through anchors, an anchored position of the pivot,
/// a size delta and a pivot. The local position is derived from those whenever the parent is a rectangle too.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector3 m_AnchoredPosition3D;

    [SerializeField]
    private Vector2 m_SizeDelta = new(100, 100);

    /// <summary>Size of a root rectangle with no parent rectangle (a canvas takes the screen's size).</summary>
    public Vector2? RootSize { get; set; }

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }

    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }

    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }

    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get => new(m_AnchoredPosition3D.X, m_AnchoredPosition3D.Y);
        set => m_AnchoredPosition3D = new Vector3(value.X, value.Y, m_AnchoredPosition3D.Z);
    }

    public Vector3 AnchoredPosition3D
    {
        get => m_AnchoredPosition3D;
        set => m_AnchoredPosition3D = value;
    }

    /// <summary>Lets documents give the anchored position without its z.</summary>
    [SerializeField]
    private Vector2 m_AnchoredPosition
    {
        get => AnchoredPosition;
        set => AnchoredPosition = value;
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Size of the rectangle: the anchored share of the parent's size plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent == null)
            {
                return RootSize ?? m_SizeDelta;
            }

            var parentSize = parent.Size;
            return parentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent == null)
            {
                // A sized root (a root canvas) puts its rectangle's lower-left corner at the origin of the screen.
                return RootSize is { } rootSize ? new Vector3(m_Pivot * rootSize * new Vector2(LocalScale.X, LocalScale.Y), 0) : base.LocalPosition;
            }

            var parentRect = parent.Rect;
            var anchorRef = Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
            var pivotInParent = parentRect.Min + parentRect.Size * anchorRef + AnchoredPosition;
            return new Vector3(pivotInParent, m_AnchoredPosition3D.Z);
        }
        set
        {
            var parent = ParentRect;
            if (parent == null)
            {
                base.LocalPosition = value;
                return;
            }

            var parentRect = parent.Rect;
            var anchorRef = Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
            var anchored = new Vector2(value.X, value.Y) - (parentRect.Min + parentRect.Size * anchorRef);
            m_AnchoredPosition3D = new Vector3(anchored, value.Z);
        }
    }

    /// <summary>The rectangle in world (canvas) space, exact for unrotated hierarchies, which UI layouts are.</summary>
    public Rect WorldRect
    {
        get
        {
            var rect = Rect;
            var min = TransformPoint(new Vector3(rect.X, rect.Y, 0));
            var max = TransformPoint(new Vector3(rect.XMax, rect.YMax, 0));
            return new Rect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
    }

    /// <summary>Fills the parent: anchors at the corners and no size delta or offset.</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_SizeDelta = Vector2.Zero;
        m_AnchoredPosition3D = Vector3.Zero;
    }

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        m_SizeDelta = size - parentSize * (m_AnchorMax - m_AnchorMin);
    }

    internal override void CopyHierarchyFrom(Transform other)
    {
        var position = other.LocalPosition;
        base.CopyHierarchyFrom(other);
        if (Parent is not RectTransform)
        {
            m_LocalPosition = position;
        }
    }
}
