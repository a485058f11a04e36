using System.Numerics;

namespace Engine.UI;

/// <summary>Data of a pointer notification: where the pointer is and what it pressed, dragged and entered.</summary>
public class PointerEvent : InputEvent
{
    public PointerEvent(UIInput uiInput)
        : base(uiInput)
    {
    }

    /// <summary>Screen position in pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Clicks in a row on the same object, each within <see cref="UIInput.MultiClickTime"/> of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click, for counting multi-clicks.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    public bool MayClick { get; set; }

    /// <summary>The object under the pointer (the topmost raycast target).</summary>
    public SceneObject? HitObject { get; set; }

    /// <summary>The object under the pointer when it was pressed.</summary>
    public SceneObject? PressHitObject { get; set; }

    /// <summary>The object that took the press (it handles pointer down or click).</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The object being dragged (it handles drag).</summary>
    public SceneObject? DraggedObject { get; set; }

    /// <summary>The object the pointer entered last.</summary>
    public SceneObject? HoveredObject { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"position {Position}, delta {Delta}, button {Button}, press {PressPosition}, dragging {Dragging}, clicks {ClickCount}, scroll {ScrollDelta}";
}
