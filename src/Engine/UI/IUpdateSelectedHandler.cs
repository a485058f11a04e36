/*
 * Lets a component, such as InputField, receive notifications through
 * ExecuteEvents.UpdateSelectedHandler.
 */
namespace Engine.UI;

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
