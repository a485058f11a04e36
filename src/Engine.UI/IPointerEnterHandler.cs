/*
 * Reports the pointer coming over a component; Focusable uses it to highlight.
 */
namespace Engine.UI;

public interface IPointerEnterHandler : IUIEventHandler
{
    void OnPointerEnter(PointerEvent eventData);
}
