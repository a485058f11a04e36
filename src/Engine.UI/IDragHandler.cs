/*
 * Hands a component the pointer event as a drag goes on.
 */
namespace Engine.UI;

public interface IDragHandler : IUIEventHandler
{
    void OnDrag(PointerEvent eventData);
}
