using System.Numerics;

namespace Engine.UI;

/// <summary>Data of a navigation move: the direction the arrow keys or a pad asked for.</summary>
public class MoveEvent : InputEvent
{
    public MoveEvent(UIInput uiInput)
        : base(uiInput)
    {
    }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
