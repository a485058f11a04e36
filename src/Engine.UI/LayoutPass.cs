using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout pass. Whatever changes a layout (a layout component's setting, a text, a child added, moved,
/// shown or hidden, a rectangle resized from outside, the screen) marks its layout root dirty; the pass runs
/// before the canvases are drawn (<see cref="Rebuild"/>), sizes the root canvases to the screen and rebuilds
/// each dirty root: sizes measured children first and set parents first, all widths before any height, so a
/// text measures its height at the width it was given. A frame in which nothing is dirty does no layout work.
/// </summary>
public static class LayoutPass
{
    // Rebuilds a layout's own changes can cause (a fitted child resizing what lies under it); a layout that keeps
    // changing itself is left for the next frame rather than looping here.
    private const int MaxPasses = 8;

    private static State Now => UIState.Current.Layout;

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in for the next pass.</summary>
    public static void Mark(UIRect rect) => Now.Mark(rect);

    /// <summary>Lays out <paramref name="rect"/> and what it controls now, for code that must read the result at once.</summary>
    public static void RunNow(UIRect rect) => Now.RunNow(rect);

    /// <summary>The pass: root canvases sized to the screen, then every dirty layout rebuilt.</summary>
    public static void Rebuild() => Now.Rebuild();

    /// <summary>Whether a layout waits for the next pass.</summary>
    public static bool HasPendingWork => Now.HasPendingWork;

    internal static void Register(Component controller) => Now.Register(controller);

    internal static void Unregister(Component controller) => Now.Unregister(controller);

    /// <summary>A layout input of the object changed: a size it reports, or a setting of its layout components.</summary>
    internal static void SetDirty(Component component)
    {
        if (component.SceneObject.UIRect is { } rect)
        {
            Now.Mark(rect);
        }
    }

    /// <summary>Sets a field of a layout component, marking its layout when the value changes.</summary>
    internal static void SetProperty<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty(owner);
    }

    /// <summary>One engine's layout queue, fed by the changes the engine raises.</summary>
    internal sealed class State(List<Canvas> canvases)
    {
        // Dirty layout roots, shallowest first, so an outer layout is settled before the layouts inside it.
        private readonly List<UIRect> m_Queue = [];
        private readonly HashSet<UIRect> m_Queued = [];
        private readonly List<UIRect> m_Batch = [];

        // Enabled controllers, so a rectangle resized from outside finds the layouts under it without a tree walk.
        private readonly List<Component> m_Controllers = [];
        private Vector2 m_ScreenSize = new(Screen.Width, Screen.Height);
        private bool m_Rebuilding;

        public bool HasPendingWork => m_Queue.Count > 0;

        public void Mark(UIRect rect)
        {
            if (rect.SceneObject.IsDestroyed)
            {
                return;
            }

            var root = rect;
            while (root.Parent is UIRect parent && HasChildLayout(parent))
            {
                root = parent;
            }

            if (ReferenceEquals(root, rect) && !HasController(rect))
            {
                return;
            }

            Enqueue(root);
        }

        public void RunNow(UIRect rect)
        {
            SizeRootCanvases();
            RebuildRoot(rect);
        }

        public void Rebuild()
        {
            SizeRootCanvases();
            for (var pass = 0; pass < MaxPasses && m_Queue.Count > 0; pass++)
            {
                m_Batch.AddRange(m_Queue);
                m_Queue.Clear();
                m_Queued.Clear();
                foreach (var root in m_Batch)
                {
                    if (!root.SceneObject.IsDestroyed)
                    {
                        RebuildRoot(root);
                    }
                }

                m_Batch.Clear();
            }
        }

        public void Register(Component controller)
        {
            m_Controllers.Add(controller);
            if (controller.SceneObject.UIRect is { } rect)
            {
                Mark(rect);
            }
        }

        public void Unregister(Component controller)
        {
            m_Controllers.Remove(controller);
            if (controller.SceneObject.UIRect is { } rect)
            {
                Mark(rect);
            }
        }

        /// <summary>
        /// The anchors or size of a rectangle changed: the layouts it takes part in and those under it follow. During
        /// the pass the change is the layout's own doing; only the layouts under it that this rebuild does not reach
        /// are marked.
        /// </summary>
        public void OnRectSizeChanged(UIRect rect)
        {
            if (!m_Rebuilding)
            {
                Mark(rect);
            }

            if (rect.ChildCount == 0)
            {
                return;
            }

            for (var i = 0; i < m_Controllers.Count; i++)
            {
                if (m_Controllers[i].Transform is not UIRect controlled)
                {
                    continue;
                }

                var reachedByThisRebuild = true;
                for (var above = controlled.Parent; above != null; above = above.Parent)
                {
                    reachedByThisRebuild &= HasController(above);
                    if (ReferenceEquals(above, rect))
                    {
                        if (!m_Rebuilding || !reachedByThisRebuild)
                        {
                            Mark(controlled);
                        }

                        break;
                    }
                }
            }
        }

        /// <summary>A child of <paramref name="parent"/> came, went, moved among its siblings or was shown or hidden.</summary>
        public void OnChildrenChanged(Transform parent)
        {
            if (parent is UIRect rect)
            {
                Mark(rect);
            }
        }

        /// <summary>A rectangle left the layout of its old parent for that of its new one.</summary>
        public void OnParentChanged(Transform transform, Transform? previousParent)
        {
            if (transform is not UIRect rect)
            {
                return;
            }

            if (previousParent != null)
            {
                OnChildrenChanged(previousParent);
            }

            Mark(rect);
        }

        public void OnScreenResized() => m_ScreenSize = new Vector2(Screen.Width, Screen.Height);

        /// <summary>Marks every enabled layout; for changes that reach them all (the font's metrics, the safe area).</summary>
        public void MarkAllForRebuild()
        {
            for (var i = 0; i < m_Controllers.Count; i++)
            {
                if (m_Controllers[i].SceneObject.UIRect is { } rect)
                {
                    Mark(rect);
                }
            }
        }

        private void Enqueue(UIRect root)
        {
            if (!m_Queued.Add(root))
            {
                return;
            }

            var depth = Depth(root);
            var index = m_Queue.Count;
            while (index > 0 && Depth(m_Queue[index - 1]) > depth)
            {
                index--;
            }

            m_Queue.Insert(index, root);
        }

        private void SizeRootCanvases()
        {
            for (var i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.SceneObject.UIRect is not { } rect || !canvas.IsRootCanvas)
                {
                    continue;
                }

                var scale = canvas.ScaleFactor;
                rect.LocalScale = new Vector3(scale, scale, 1);
                rect.RootSize = new Vector2(m_ScreenSize.X / scale, m_ScreenSize.Y / scale);
            }
        }

        private void RebuildRoot(UIRect root)
        {
            if (!root.SceneObject.ActiveInHierarchy)
            {
                return;
            }

            m_Rebuilding = true;
            try
            {
                Measure(root, axis: 0);
                Control(root, axis: 0);
                Measure(root, axis: 1);
                Control(root, axis: 1);
            }
            catch (Exception exception)
            {
                // Layout elements and controllers can be game code: a throwing one costs its own layout this pass, not
                // the frame or the other layouts.
                EngineLoop.ReportException(exception);
            }
            finally
            {
                m_Rebuilding = false;
            }
        }
    }

    /// <summary>
    /// Children first: a group's sizes are made of its children's. It goes as deep as <see cref="Control"/> will, so
    /// every group is measured before it is laid out.
    /// </summary>
    private static void Measure(Transform node, int axis)
    {
        if (node is not UIRect || !node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = node.SceneObject.Components;
        if (HasController(node))
        {
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Measure(children[i], axis);
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && components[i].IsActiveAndEnabled)
            {
                if (axis == 0)
                {
                    element.CalculateLayoutInputHorizontal();
                }
                else
                {
                    element.CalculateLayoutInputVertical();
                }
            }
        }
    }

    /// <summary>Parents first: a child is laid out inside the rectangle its parent gave it. Self-controllers before groups.</summary>
    private static void Control(Transform node, int axis)
    {
        if (node is not UIRect || !node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = node.SceneObject.Components;
        var controlled = false;
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController controller && components[i].IsActiveAndEnabled && (controller is ILayoutSelfController) == (round == 0))
                {
                    controlled = true;
                    if (axis == 0)
                    {
                        controller.SetLayoutHorizontal();
                    }
                    else
                    {
                        controller.SetLayoutVertical();
                    }
                }
            }
        }

        if (controlled)
        {
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Control(children[i], axis);
            }
        }
    }

    private static bool HasChildLayout(Transform node)
    {
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IChildLayout && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasController(Transform node)
    {
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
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
}
