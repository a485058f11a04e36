/*
 * Lets a component handle an update input event while it is selected.
 */
namespace Engine.UI;

public interface IUpdateSelectedHandler : IUIEventHandler
{
    void OnUpdateSelected(InputEvent eventData);
}
