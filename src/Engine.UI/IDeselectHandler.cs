/*
 * Tells a component it lost the selection; Focusable then clears HasSelection.
 */
namespace Engine.UI;

public interface IDeselectHandler : IUIEventHandler
{
    void OnDeselect(InputEvent eventData);
}
