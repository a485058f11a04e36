using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A graphic in the order canvases draw, with its screen rectangle and the clip of the masks above it.</summary>
public readonly record struct DrawnGraphic(Graphic Graphic, Rect Rect, Rect Clip, Canvas Canvas, int SortingOrder, bool BlocksRaycasts)
{
    /// <summary>Whether the pointer at a screen point hits it: a raycast target, not let through by a group, inside its masks.</summary>
    public bool IsHitAt(System.Numerics.Vector2 screenPoint) =>
        Graphic.RaycastTarget && BlocksRaycasts && Clip.Contains(screenPoint) && Graphic.IsHit(screenPoint, Rect);
}

/// <summary>
/// Runs the layout pass and lists every graphic in drawing order: sorting roots by order
/// (ties: the outer canvas first, then the one enabled first), each walked depth-first in child order, nested
/// canvases that override sorting left to their own turn. Rendering and hit-testing share this one order.
/// </summary>
public static class CanvasDrawOrder
{
    private static State Now => UIState.Current.DrawOrder;

    /// <summary>The graphics of the last <see cref="Rebuild"/>, first drawn first.</summary>
    public static IReadOnlyList<DrawnGraphic> Graphics => Now.Graphics;

    /// <summary>Counts rebuilds, so a graphic knows whether the last one drew it.</summary>
    internal static int Stamp => Now.Stamp;

    /// <summary>The modal drawn last in the last rebuild: the one that takes the input; null when none is shown.</summary>
    public static Modal? TopModal => Now.TopModal;

    /// <summary>Whether the top modal keeps input from the graphic: the graphic is drawn before it, or not drawn at all.</summary>
    public static bool IsBehindModal(Graphic graphic) => Now.IsBehindModal(graphic);

    public static void Rebuild() => Now.Rebuild();

    /// <summary>One engine's drawing order.</summary>
    internal sealed class State(List<Canvas> canvases, LayoutPass.State layout)
    {
        public readonly List<DrawnGraphic> Graphics = [];
        private readonly List<Canvas> m_SortingRoots = [];
        private int m_TopModalIndex = -1;

        public int Stamp { get; private set; } = 1;

        public Modal? TopModal => m_TopModalIndex < 0 ? null : (Modal)Graphics[m_TopModalIndex].Graphic;

        public bool IsBehindModal(Graphic graphic) => m_TopModalIndex >= 0 && (!graphic.IsDrawn || graphic.DrawIndex < m_TopModalIndex);

        public void Rebuild()
        {
            layout.Rebuild();
            Graphics.Clear();
            m_SortingRoots.Clear();
            m_TopModalIndex = -1;
            Stamp++;
            for (var i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.SceneObject.UIRect == null)
                {
                    continue;
                }

                if (canvas.IsSortingRoot)
                {
                    InsertSorted(canvas);
                }
            }

            foreach (var root in m_SortingRoots)
            {
                Walk(root.Transform, root, root.SortingOrder, RenderList.NoClip, 1f, blocksRaycasts: true, Placement.Measure(root.Transform));
            }
        }

        /// <summary>
        /// Draws the canvases that render with <paramref name="camera"/>, or with null the overlay canvases (and those
        /// whose camera is missing or off, which draw as overlays).
        /// </summary>
        public void Populate(RenderList list, Camera? camera)
        {
            Canvas? lastRoot = null;
            var included = false;
            foreach (var drawn in Graphics)
            {
                if (!ReferenceEquals(drawn.Canvas, lastRoot))
                {
                    lastRoot = drawn.Canvas;
                    included = ReferenceEquals(CameraOf(drawn.Canvas), camera);
                }

                if (included)
                {
                    drawn.Graphic.Populate(list, drawn.Rect, drawn.Clip);
                }
            }
        }

        private void InsertSorted(Canvas canvas)
        {
            var roots = m_SortingRoots;
            var order = canvas.SortingOrder;
            var depth = Depth(canvas.Transform);
            var index = roots.Count;
            while (index > 0)
            {
                var other = roots[index - 1];
                var otherOrder = other.SortingOrder;
                if (otherOrder < order || (otherOrder == order && (Depth(other.Transform) < depth || (Depth(other.Transform) == depth && other.m_EnableOrder <= canvas.m_EnableOrder))))
                {
                    break;
                }

                index--;
            }

            roots.Insert(index, canvas);
        }

        private void Walk(Transform node, Canvas sortingRoot, int sortingOrder, Rect clip, float alpha, bool blocksRaycasts, Placement placement)
        {
            var sceneObject = node.SceneObject;
            if (!sceneObject.ActiveInHierarchy)
            {
                return;
            }

            var components = sceneObject.Components;
            Rect? worldRect = null;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is Canvas nested && !ReferenceEquals(nested, sortingRoot) && nested.IsActiveAndEnabled && nested.OverrideSorting)
                {
                    return;
                }
            }

            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocksRaycasts = group.IgnoreParentGroups ? group.BlocksRaycasts : blocksRaycasts && group.BlocksRaycasts;
                }
            }

            var graphics = Graphics;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled && node is UIRect uiRect)
                {
                    worldRect ??= placement.Known ? placement.World : uiRect.WorldRect;
                    graphic.GroupAlpha = alpha;
                    graphic.MarkDrawn(Stamp, graphics.Count);
                    if (graphic is Modal)
                    {
                        m_TopModalIndex = graphics.Count;
                    }

                    graphics.Add(new DrawnGraphic(graphic, worldRect.Value, clip, sortingRoot, sortingOrder, blocksRaycasts));
                }
            }

            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ClipRect { IsActiveAndEnabled: true } && node is UIRect maskTransform)
                {
                    worldRect ??= placement.Known ? placement.World : maskTransform.WorldRect;
                    clip = RenderList.Intersect(clip, worldRect.Value);
                }
            }

            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Walk(children[i], sortingRoot, sortingOrder, clip, alpha, blocksRaycasts, placement.Child(children[i]));
            }
        }
    }

    private static Camera? CameraOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { IsActiveAndEnabled: true } camera ? camera : null;
    }

    private static int Depth(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// Where a rectangle sits on screen, handed from parent to child so each rectangle costs a few multiplications
    /// instead of a matrix walk up its parents. Only for unrotated rectangles under rectangles, which UI is; anything
    /// else asks the transform itself.
    /// </summary>
    private readonly record struct Placement(Vector2 Origin, Vector2 Scale, Rect Local, bool Known)
    {
        public Rect World
        {
            get
            {
                var a = Origin + Local.Min * Scale;
                var b = Origin + new Vector2(Local.XMax, Local.YMax) * Scale;
                return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            }
        }

        public static Placement Measure(Transform node) =>
            node is UIRect rect && node.Rotation == Quaternion.Identity
                ? new Placement(new Vector2(node.Position.X, node.Position.Y), new Vector2(node.LossyScale.X, node.LossyScale.Y), rect.Rect, true)
                : default;

        public Placement Child(Transform child)
        {
            if (!Known || child is not UIRect rect || child.LocalRotation != Quaternion.Identity)
            {
                return default;
            }

            // The same arithmetic as UIRect's size and local position, from the parent's rectangle.
            var size = Local.Size * (rect.AnchorMax - rect.AnchorMin) + rect.SizeDelta;
            var anchorReference = Vector2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot);
            var position = Local.Min + Local.Size * anchorReference + rect.AnchoredPosition;
            var scale = rect.LocalScale;
            return new Placement(Origin + position * Scale, Scale * new Vector2(scale.X, scale.Y), new Rect(-rect.Pivot.X * size.X, -rect.Pivot.Y * size.Y, size.X, size.Y), true);
        }
    }
}
