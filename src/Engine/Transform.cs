/*
 * Links transforms into a tree and computes world placement from local position, rotation and
 * scale. World values are worked out on each read by climbing the Parent chain, so a change to an
 * ancestor shows at once in its descendants. SetParent is the general way to move a node: it
 * updates both sides of the link, the scene's root list, the local values and then the owner's
 * active state. The change events live in the current engine's context rather than in static
 * fields.
 */
using System.Numerics;

namespace Engine;

/// <summary>Placement of an object: local position, rotation and scale under an optional parent.</summary>
public class Transform : Component
{
    /// <summary>
    /// Sibling order is list order. Each entry's Parent must point back here, so code that edits
    /// this list has to set Parent in the same step.
    /// </summary>
    private readonly List<Transform> m_Children = [];
    [SceneField]
    protected Vector3 m_LocalPosition;

    [SceneField]
    private Quaternion m_LocalRotation = Quaternion.Identity;

    [SceneField]
    private Vector3 m_LocalScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_Children;

    /// <summary>
    /// Raised in the calling engine when a transform's children change: one came, went, moved among its siblings,
    /// or was shown or hidden. The transform whose children changed is given.
    /// </summary>
    public static event Action<Transform>? ChildrenChanged
    {
        // The handler goes to whichever engine is current at this moment, so unsubscribing must
        // happen with the same engine current.
        add => EngineContext.Current.Tree.ChildrenChanged += value;
        remove => EngineContext.Current.Tree.ChildrenChanged -= value;
    }

    /// <summary>Raised in the calling engine when a transform moves under another parent; the one it left is given.</summary>
    public static event Action<Transform, Transform?>? ParentChanged
    {
        add => EngineContext.Current.Tree.ParentChanged += value;
        remove => EngineContext.Current.Tree.ParentChanged -= value;
    }

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>
    /// World conversions go through this property rather than the field, so an override also
    /// changes Position and LocalToWorld.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set => m_LocalRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's matrix.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first;
            // reversing the factors would scale and rotate the translation too.
            var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? m_LocalRotation : Parent.Rotation * m_LocalRotation;
        // Removes the parent's turn from the left, the inverse of the getter: parent *
        // (inverse(parent) * value) gives value.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, exact without rotation or skew, as such a scale always is.</summary>
    public Vector3 LossyScale => Parent == null ? m_LocalScale : Parent.LossyScale * m_LocalScale;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(point, inverse);
    }

    /// <summary>Re-parents; keeping world placement adjusts the local values so the object does not move.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || SceneObject.IsDestroyed)
        {
            return;
        }

        if (parent != null && parent.SceneObject.IsDestroyed)
        {
            Log.Error($"Transform : cannot parent '{Name}' under a destroyed object.");
            return;
        }

        // Runs before anything is changed, so a refused move leaves the tree as it was. A cycle
        // would make the climbs to the root endless.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
            }
        }

        // World placement must be read while the old parent is still linked, since these getters
        // climb through Parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var previousParent = Parent;
        var wasRoot = previousParent == null;
        Parent?.m_Children.Remove(this);
        Parent = parent;
        parent?.m_Children.Add(this);

        var owner = SceneObject;
        // Only a root is listed in a scene. A former child that becomes a root joins the active
        // scene, not the one its old root was in; a template joins none, and a move between two
        // parents touches no root list.
        if (wasRoot && parent != null)
        {
            owner.m_Scene?.RemoveRoot(owner);
            owner.m_Scene = null;
        }
        else if (!wasRoot && parent == null && !owner.IsTemplate)
        {
            Scenes.SceneManager.ActiveScene?.AddRoot(owner);
        }

        if (worldPositionStays)
        {
            // These setters convert through the new Parent, so they must follow the relinking.
            // Scale is divided per axis: world scale 2 under a parent of scale 4 gives local 0.5.
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        OnParentChanged();
        owner.RefreshActiveInHierarchy();
        EngineContext.Current.Tree.ParentChanged?.Invoke(this, previousParent);
    }

    internal static void RaiseChildrenChanged(Transform? parent)
    {
        if (parent != null)
        {
            EngineContext.Current.Tree.ChildrenChanged?.Invoke(parent);
        }
    }

    /// <summary>
    /// An axis the parent flattens to zero has no quotient, so the world value is kept as the local
    /// one.
    /// </summary>
    private static float SafeDivide(float value, float by) => by == 0 ? value : value / by;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        // Removing first makes the clamp limit the count without this node: moving A to 2 in A, B,
        // C leaves B, C, then inserts at 2, giving B, C, A. That is also how int.MaxValue lands
        // last.
        Parent.m_Children.Remove(this);
        Parent.m_Children.Insert(Math.Clamp(index, 0, Parent.m_Children.Count), this);
        RaiseChildrenChanged(Parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public int GetSiblingIndex() => Parent?.m_Children.IndexOf(this) ?? 0;

    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Looks at direct children only, inactive ones included, and takes the first of equal
            // names without going back to try the next.
            current = current.m_Children.FirstOrDefault(c => c.Name == part);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    protected virtual void OnParentChanged()
    {
    }

    internal void DetachForDestroy()
    {
        // Kept in a local because Parent is cleared before the event, so handlers see the link
        // already gone on both sides.
        var parent = Parent;
        parent?.m_Children.Remove(this);
        Parent = null;
        RaiseChildrenChanged(parent);
    }

    /// <summary>
    /// Puts this transform in the other's place: same parent, same sibling slot, same children and
    /// local values. No events are raised.
    /// </summary>
    internal virtual void CopyHierarchyFrom(Transform other)
    {
        Parent = other.Parent;
        if (Parent != null)
        {
            Parent.m_Children[Parent.m_Children.IndexOf(other)] = this;
        }

        m_Children.AddRange(other.m_Children);
        foreach (var child in m_Children)
        {
            child.Parent = this;
        }

        other.m_Children.Clear();
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
    }
}
