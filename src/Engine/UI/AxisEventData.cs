using System.Numerics;

namespace Engine.UI;

/// <summary>Data of a navigation move: the direction the arrow keys or a pad asked for.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
