/*
 * Passes a directional move; Focusable answers by moving focus that way.
 */
namespace Engine.UI;

public interface IMoveHandler : IUIEventHandler
{
    void OnMove(MoveEvent eventData);
}
