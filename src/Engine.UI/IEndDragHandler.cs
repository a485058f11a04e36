/*
 * Lets a component finish up when a drag ends.
 */
namespace Engine.UI;

public interface IEndDragHandler : IUIEventHandler
{
    void OnEndDrag(PointerEvent eventData);
}
