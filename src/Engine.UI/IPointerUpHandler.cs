/*
 * Reports a button release; Focusable ends its pressed state on left.
 */
namespace Engine.UI;

public interface IPointerUpHandler : IUIEventHandler
{
    void OnPointerUp(PointerEvent eventData);
}
