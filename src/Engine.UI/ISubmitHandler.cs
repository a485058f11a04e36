/*
 * Lets a component react to a submit input, such as activation.
 */
namespace Engine.UI;

public interface ISubmitHandler : IUIEventHandler
{
    void OnSubmit(InputEvent eventData);
}
