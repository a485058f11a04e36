/*
 * Gives UI tests a known screen, builders for canvases and rectangles, and helpers that act as the
 * user. An input helper writes its change into Input and then steps the engine, so the widgets
 * have reacted by the time it returns. EventRecorder can be added to an object to note which
 * notifications reach it and in what order.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine with an 800x600 screen, and helpers to build canvases and drive the pointer and keys.</summary>
public abstract class UITest : EngineTest
{
    /// <summary>
    /// Runs before the constructor of a derived test class, so canvases built there already see
    /// this size. Pixel positions in the tests depend on it.
    /// </summary>
    protected UITest()
    {
        Screen.Width = 800;
        Screen.Height = 600;
    }

    protected static SceneObject CreateCanvas(string name, int sortingOrder = 0, bool raycaster = true)
    {
        var canvasObject = new SceneObject(name, rect: true);
        canvasObject.AddComponent<Canvas>().SortingOrder = sortingOrder;
        if (raycaster)
        {
            canvasObject.AddComponent<PointerTargets>();
        }

        return canvasObject;
    }

    /// <summary>An object placed by its lower-left corner and size in the parent's rectangle.</summary>
    protected static SceneObject CreateRect(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var child = new SceneObject(name, rect: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = child.UIRect!;
        // With both anchors and the pivot at the parent's lower-left corner, AnchoredPosition is
        // the distance between the two corners and SizeDelta is the real size. At 5, 5 and 30 by
        // 30, the child spans 5 to 35 on both axes.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return child;
    }

    protected static Image CreateImage(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var image = CreateRect(name, parent, x, y, width, height).AddComponent<Image>();
        return image;
    }

    protected static UIInput CreateUIInput() => new SceneObject("UIInput").AddComponent<UIInput>();

    protected static void Frame() => EngineLoop.Step(1f / 60);

    protected static void MoveTo(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Frame();
    }

    /// <summary>
    /// The button stays down until Release, so a MoveTo between the two is a drag.
    /// </summary>
    protected static void Press()
    {
        Input.SetMouseButton(0, true);
        Frame();
    }

    protected static void Release()
    {
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>
    /// Takes three frames and leaves the pointer where it clicked, so the widget there is still
    /// hovered afterwards.
    /// </summary>
    protected static void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>Presses a key for one frame and releases it the next.</summary>
    protected static void Tap(Key key)
    {
        // A modifier the caller has set with Input.SetKey stays down through both frames, which is
        // how a test enters Control+V.
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    /// <summary>
    /// Negative notches scroll towards the end of the content.
    /// </summary>
    protected static void Scroll(float notches)
    {
        Input.AddScroll(new Vector2(0, notches));
        Frame();
    }

    /// <summary>
    /// The whole string arrives in one frame, so a text box reports it as a single change.
    /// </summary>
    protected static void Type(string text)
    {
        Input.AddText(text);
        Frame();
    }
}

/// <summary>Writes every notification it receives as "object.Kind" into a shared list.</summary>
public sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Can be replaced, so that several recorders write to one list and the order between their
    /// objects is kept.
    /// </summary>
    public List<string> Events { get; set; } = [];

    /// <summary>Whether update-selected is written down (it comes every frame).</summary>
    public bool RecordUpdateSelected { get; set; }

    public PointerEvent? LastPointer { get; private set; }

    public MoveEvent? LastAxis { get; private set; }

    /// <summary>Pointer movement of each drag notification, as it was when sent.</summary>
    public List<Vector2> DragDeltas { get; } = [];

    public void OnPointerEnter(PointerEvent eventData) => Pointer("Enter", eventData);

    public void OnPointerExit(PointerEvent eventData) => Pointer("Exit", eventData);

    public void OnPointerDown(PointerEvent eventData) => Pointer("Down", eventData);

    public void OnPointerUp(PointerEvent eventData) => Pointer("Up", eventData);

    public void OnPointerClick(PointerEvent eventData) => Pointer("Click", eventData);

    public void OnBeginDrag(PointerEvent eventData) => Pointer("BeginDrag", eventData);

    public void OnDrag(PointerEvent eventData)
    {
        // Delta is a Vector2 and is copied here, so the entry stays right even if the event object
        // changes later.
        DragDeltas.Add(eventData.Delta);
        Pointer("Drag", eventData);
    }

    public void OnEndDrag(PointerEvent eventData) => Pointer("EndDrag", eventData);

    public void OnDrop(PointerEvent eventData) => Pointer("Drop", eventData);

    public void OnScroll(PointerEvent eventData) => Pointer("Scroll", eventData);

    public void OnUpdateSelected(InputEvent eventData)
    {
        if (RecordUpdateSelected)
        {
            Events.Add($"{Name}.UpdateSelected");
        }
    }

    public void OnSelect(InputEvent eventData) => Events.Add($"{Name}.Select");

    public void OnDeselect(InputEvent eventData) => Events.Add($"{Name}.Deselect");

    public void OnMove(MoveEvent eventData)
    {
        LastAxis = eventData;
        Events.Add($"{Name}.Move {eventData.MoveDir}");
    }

    public void OnSubmit(InputEvent eventData) => Events.Add($"{Name}.Submit");

    public void OnCancel(InputEvent eventData) => Events.Add($"{Name}.Cancel");

    /// <summary>
    /// Shared by the handlers that take a PointerEvent. It keeps the event object itself, so
    /// LastPointer is the latest of any kind, and adds a line such as "Button.Down".
    /// </summary>
    private void Pointer(string kind, PointerEvent eventData)
    {
        LastPointer = eventData;
        Events.Add($"{Name}.{kind}");
    }
}
