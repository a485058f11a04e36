/*
 * Lets a component react to a click, given the pointer event.
 */
namespace Engine.UI;

public interface IPointerClickHandler : IUIEventHandler
{
    void OnPointerClick(PointerEvent eventData);
}
