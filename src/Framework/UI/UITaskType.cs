/*
 * Marks what a queued UITask asks for; clearing the task resets it to None.
 */
namespace Framework.UI;

public enum UITaskType
{
    None = 0,
    OpenUI = 1,
    CloseUI = 2,
    Complete = 3,
}
