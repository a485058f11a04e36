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
public class UIRect : Transform
{
    [SceneField]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);

    [SceneField]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    [SceneField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    [SceneField]
    private Vector3 m_AnchoredPosition3D;

    [SceneField]
    private Vector2 m_SizeDelta = new(100, 100);

    private Vector2? m_RootSize;

    /// <summary>
    /// Raised in the calling engine when the anchors or the size of a rectangle change, which decide the size of the
    /// rectangles below it.
    /// </summary>
    public static event Action<UIRect>? SizeChanged
    {
        add => EngineContext.Current.Tree.RectSizeChanged += value;
        remove => EngineContext.Current.Tree.RectSizeChanged -= value;
    }

    /// <summary>Size of a root rectangle with no parent rectangle (a canvas takes the screen's size).</summary>
    public Vector2? RootSize
    {
        get => m_RootSize;
        set => SetSizeInput(ref m_RootSize, value);
    }

    public Vector2 AnchorMin { get => m_AnchorMin; set => SetSizeInput(ref m_AnchorMin, value); }

    public Vector2 AnchorMax { get => m_AnchorMax; set => SetSizeInput(ref m_AnchorMax, value); }

    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }

    public Vector2 SizeDelta { get => m_SizeDelta; set => SetSizeInput(ref m_SizeDelta, value); }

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
    [SceneField]
    private Vector2 m_AnchoredPosition
    {
        get => AnchoredPosition;
        set => AnchoredPosition = value;
    }

    private UIRect? ParentRect => Parent as UIRect;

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
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        m_AnchoredPosition3D = Vector3.Zero;
    }

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (m_AnchorMax - m_AnchorMin);
    }

    /// <summary>Sets one axis of the size (0 width, 1 height), keeping the anchors and the other axis.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = m_SizeDelta;
        if (axis == 0)
        {
            delta.X = size - parentSize.X * (m_AnchorMax.X - m_AnchorMin.X);
        }
        else
        {
            delta.Y = size - parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>
    /// Places the rectangle along one axis at <paramref name="inset"/> from the parent's left (axis 0) or top
    /// (axis 1) edge with the given size, anchoring it to that edge; the pivot stays.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        var anchorMin = m_AnchorMin;
        var anchorMax = m_AnchorMax;
        var delta = m_SizeDelta;
        var position = AnchoredPosition;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0;
            delta.X = size;
            position.X = inset + size * m_Pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1;
            delta.Y = size;
            position.Y = -(inset + size * (1 - m_Pivot.Y));
        }

        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        SizeDelta = delta;
        AnchoredPosition = position;
    }

    /// <summary>Anchors and size decide the rectangles below: what is laid out there follows a change of them.</summary>
    private void SetSizeInput<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        EngineContext.Current.Tree.RectSizeChanged?.Invoke(this);
    }

    private void SetSizeInput(ref Vector2? field, Vector2? value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        EngineContext.Current.Tree.RectSizeChanged?.Invoke(this);
    }

    internal override void CopyHierarchyFrom(Transform other)
    {
        var position = other.LocalPosition;
        base.CopyHierarchyFrom(other);
        if (Parent is not UIRect)
        {
            m_LocalPosition = position;
        }
    }
}
