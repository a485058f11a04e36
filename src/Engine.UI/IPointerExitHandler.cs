/*
 * Reports the pointer leaving a component; Focusable drops its highlight then.
 */
namespace Engine.UI;

public interface IPointerExitHandler : IUIEventHandler
{
    void OnPointerExit(PointerEvent eventData);
}
