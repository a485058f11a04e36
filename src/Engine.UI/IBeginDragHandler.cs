/*
 * Lets a component react, through the pointer event, when a drag begins.
 */
namespace Engine.UI;

public interface IBeginDragHandler : IUIEventHandler
{
    void OnBeginDrag(PointerEvent eventData);
}
