namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas takes the screen's size; canvases draw by sorting order (lowest first),
/// and a nested canvas inherits its parent's order unless it overrides the sorting.
/// </summary>
public class Canvas : Component
{
    [SceneField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SceneField] private Camera? m_WorldCamera;
    [SceneField] private int m_SortingOrder;
    [SceneField] private bool m_OverrideSorting;

    internal long m_EnableOrder;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    public Camera? WorldCamera
    {
        get => m_WorldCamera;
        set => m_WorldCamera = value;
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>On a nested canvas: sort by its own order instead of drawing inside its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    public UIRect UIRect => SceneObject.UIRect
        ?? throw new InvalidOperationException($"Canvas {Name} needs a UIRect (create it with rect: true).");

    /// <summary>The enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas != null && canvas.IsActiveAndEnabled)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent)
            {
                canvas = parent;
            }

            return canvas;
        }
    }

    /// <summary>Whether it draws as its own batch in the canvas order: a root, or a nested canvas overriding sorting.</summary>
    public bool IsSortingRoot => m_OverrideSorting || IsRootCanvas;

    /// <summary>The order this canvas draws at: its own when it sorts by itself, else the inherited one.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var canvas = this;
            while (!canvas.IsSortingRoot)
            {
                canvas = canvas.ParentCanvas!;
            }

            return canvas.m_SortingOrder;
        }
    }

    /// <summary>Pixels per canvas unit: the scaler's factor on the root canvas.</summary>
    public float ScaleFactor => RootCanvas.GetComponent<CanvasScale>() is { IsActiveAndEnabled: true } scaler ? scaler.ScaleFactor : 1f;

    protected override void OnEnable()
    {
        var ui = UIState.Current;
        m_EnableOrder = ui.NextCanvasOrder++;
        ui.Canvases.Add(this);
    }

    protected override void OnDisable() => UIState.Current.Canvases.Remove(this);
}
