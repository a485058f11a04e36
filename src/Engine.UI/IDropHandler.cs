/*
 * Lets a component react to a drop, given the pointer event.
 */
namespace Engine.UI;

public interface IDropHandler : IUIEventHandler
{
    void OnDrop(PointerEvent eventData);
}
