namespace Framework.UI;

/// <summary>
/// What a UI component has attached to a widget or scene object: one flag per relayed input kind, and the two widget
/// events (click, value change) attached through the widgets themselves.
/// </summary>
[Flags]
public enum WidgetEventType
{
    ON_POINTER_ENTER = 1,
    ON_POINTER_EXIT = 2,
    ON_POINTER_DOWN = 4,
    ON_POINTER_UP = 8,
    ON_POINTER_CLICK = 16,
    ON_BEGIN_DRAG = 32,
    ON_DRAG = 64,
    ON_END_DRAG = 128,
    ON_DROP = 256,
    ON_SCROLL = 512,
    ON_UPDATE_SELECTED = 1024,
    ON_DESELECT = 2048,
    ON_MOVE = 4096,
    ON_SUBMIT = 8192,
    ON_CANCEL = 16384,
    ON_BUTTON_CLICK = 32768,
    ON_VALUE_CHANGE = 65536,
}
