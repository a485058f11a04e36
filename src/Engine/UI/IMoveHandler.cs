/*
 * Lets a component receive moves, carried by AxisEventData, through ExecuteEvents.MoveHandler.
 */
namespace Engine.UI;

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
