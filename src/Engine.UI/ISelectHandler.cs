/*
 * Tells a component it became selected; Focusable tints itself to match.
 */
namespace Engine.UI;

public interface ISelectHandler : IUIEventHandler
{
    void OnSelect(InputEvent eventData);
}
