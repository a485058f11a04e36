/*
 * Reports a pointer press; Focusable takes focus on a left one.
 */
namespace Engine.UI;

public interface IPointerDownHandler : IUIEventHandler
{
    void OnPointerDown(PointerEvent eventData);
}
