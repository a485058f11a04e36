using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI toolkit's share of one engine: its canvases, widgets and event systems, the layout queue and the drawing
/// order. Made on the toolkit's first use in an engine, when it starts to follow that engine's tree and screen
/// changes and to draw with its frames; the engine core knows nothing of it.
/// </summary>
internal sealed class UIState : IFrameDrawing
{
    public readonly List<Canvas> Canvases = [];
    public readonly List<Focusable> Focusables = [];
    public readonly List<UIInput> Inputs = [];
    public readonly LayoutPass.State Layout;
    public readonly CanvasDrawOrder.State DrawOrder;
    public long NextCanvasOrder;
    public float MultiClickTime = 0.3f;
    public Func<bool>? BackHandler;

    public UIState()
    {
        Layout = new LayoutPass.State(Canvases);
        DrawOrder = new CanvasDrawOrder.State(Canvases, Layout);

        // Made by Current below, in the calling flow's engine: these join that engine, the one this state belongs to.
        Transform.ChildrenChanged += Layout.OnChildrenChanged;
        Transform.ParentChanged += Layout.OnParentChanged;
        UIRect.SizeChanged += Layout.OnRectSizeChanged;
        Screen.SizeChanged += Layout.OnScreenResized;
        Screen.SafeAreaChanged += Layout.MarkAllForRebuild;
        Fonts.Changed += Layout.MarkAllForRebuild;
        RenderPipeline.AddDrawing(this);
    }

    /// <summary>The toolkit's state in the engine the calling code runs in.</summary>
    public static UIState Current => EngineContext.Current.State<UIState>();

    /// <summary>The event system in charge: the one enabled last.</summary>
    public UIInput? Input => Inputs.Count == 0 ? null : Inputs[^1];

    public void Prepare() => DrawOrder.Rebuild();

    public void Draw(RenderList list, Camera? camera)
    {
        DrawOrder.Populate(list, camera);
        if (camera == null)
        {
            Input?.PopulateFocusRing(list);
        }
    }
}
