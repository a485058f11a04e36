/*
 * Lets a component react to a cancel input while handling events.
 */
namespace Engine.UI;

public interface ICancelHandler : IUIEventHandler
{
    void OnCancel(InputEvent eventData);
}
