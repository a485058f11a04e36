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

    // Dirty layout roots, shallowest first, so an outer layout is settled before the layouts inside it.
    private static readonly List<UIRect> s_Queue = [];
    private static readonly List<UIRect> s_Batch = [];

    // Enabled controllers, so a rectangle resized from outside finds the layouts under it without a tree walk.
    private static readonly List<Component> s_Controllers = [];
    private static int s_FontVersion = -1;
    private static bool s_Rebuilding;

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in for the next pass.</summary>
    public static void Mark(UIRect rect)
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

    /// <summary>Lays out <paramref name="rect"/> and what it controls now, for code that must read the result at once.</summary>
    public static void RunNow(UIRect rect)
    {
        SizeRootCanvases();
        RebuildRoot(rect);
    }

    /// <summary>The pass: root canvases sized to the screen, then every dirty layout rebuilt.</summary>
    public static void Rebuild()
    {
        SizeRootCanvases();
        if (s_FontVersion != Rendering.Fonts.Version)
        {
            // Other metrics change every text's size.
            s_FontVersion = Rendering.Fonts.Version;
            MarkAllForRebuild();
        }

        for (var pass = 0; pass < MaxPasses && s_Queue.Count > 0; pass++)
        {
            s_Batch.AddRange(s_Queue);
            foreach (var root in s_Queue)
            {
                root.m_LayoutQueued = false;
            }

            s_Queue.Clear();
            foreach (var root in s_Batch)
            {
                if (!root.SceneObject.IsDestroyed)
                {
                    RebuildRoot(root);
                }
            }

            s_Batch.Clear();
        }
    }

    /// <summary>Whether a layout waits for the next pass.</summary>
    public static bool HasPendingWork => s_Queue.Count > 0;

    internal static void Register(Component controller)
    {
        s_Controllers.Add(controller);
        if (controller.SceneObject.UIRect is { } rect)
        {
            Mark(rect);
        }
    }

    internal static void Unregister(Component controller)
    {
        s_Controllers.Remove(controller);
        if (controller.SceneObject.UIRect is { } rect)
        {
            Mark(rect);
        }
    }

    /// <summary>A layout input of the object changed: a size it reports, or a setting of its layout components.</summary>
    internal static void SetDirty(Component component)
    {
        if (component.SceneObject.UIRect is { } rect)
        {
            Mark(rect);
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

    /// <summary>
    /// The anchors or size of a rectangle changed: the layouts it takes part in and those under it follow. During
    /// the pass the change is the layout's own doing; only the layouts under it that this rebuild does not reach
    /// are marked.
    /// </summary>
    internal static void OnRectSizeChanged(UIRect rect)
    {
        if (!s_Rebuilding)
        {
            Mark(rect);
        }

        if (rect.ChildCount == 0)
        {
            return;
        }

        for (var i = 0; i < s_Controllers.Count; i++)
        {
            if (s_Controllers[i].Transform is not UIRect controlled)
            {
                continue;
            }

            var reachedByThisRebuild = true;
            for (var above = controlled.Parent; above != null; above = above.Parent)
            {
                reachedByThisRebuild &= HasController(above);
                if (ReferenceEquals(above, rect))
                {
                    if (!s_Rebuilding || !reachedByThisRebuild)
                    {
                        Mark(controlled);
                    }

                    break;
                }
            }
        }
    }

    /// <summary>A child of <paramref name="parent"/> came, went, moved among its siblings or was shown or hidden.</summary>
    internal static void OnChildrenChanged(Transform? parent)
    {
        if (parent is UIRect rect)
        {
            Mark(rect);
        }
    }

    internal static void Reset()
    {
        foreach (var root in s_Queue)
        {
            root.m_LayoutQueued = false;
        }

        s_Queue.Clear();
        s_Batch.Clear();
        s_Controllers.Clear();
        s_FontVersion = -1;
        s_Rebuilding = false;
    }

    private static void Enqueue(UIRect root)
    {
        if (root.m_LayoutQueued)
        {
            return;
        }

        root.m_LayoutQueued = true;
        var depth = Depth(root);
        var index = s_Queue.Count;
        while (index > 0 && Depth(s_Queue[index - 1]) > depth)
        {
            index--;
        }

        s_Queue.Insert(index, root);
    }

    /// <summary>Marks every enabled layout; for changes that reach them all (the font, the safe area).</summary>
    internal static void MarkAllForRebuild()
    {
        for (var i = 0; i < s_Controllers.Count; i++)
        {
            if (s_Controllers[i].SceneObject.UIRect is { } rect)
            {
                Mark(rect);
            }
        }
    }

    private static void SizeRootCanvases()
    {
        var canvases = Canvas.AllEnabled;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.SceneObject.UIRect is not { } rect || !canvas.IsRootCanvas)
            {
                continue;
            }

            var scale = canvas.ScaleFactor;
            rect.LocalScale = new Vector3(scale, scale, 1);
            rect.RootSize = new Vector2(Screen.Width / scale, Screen.Height / scale);
        }
    }

    private static void RebuildRoot(UIRect root)
    {
        if (!root.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        s_Rebuilding = true;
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
            s_Rebuilding = false;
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
