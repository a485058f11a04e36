/*
 * Lets a component react to scrolling, described by the pointer event.
 */
namespace Engine.UI;

public interface IScrollHandler : IUIEventHandler
{
    void OnScroll(PointerEvent eventData);
}
