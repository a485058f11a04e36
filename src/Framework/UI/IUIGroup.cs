using Engine;

namespace Framework.UI;

/// <summary>One layer of the user interface as the game sees it: its name, root, depth and open forms.</summary>
public interface IUIGroup
{
    string GroupName { get; }

    Transform GroupRoot { get; }

    /// <summary>A new value is passed to the group's canvas; the current one does nothing.</summary>
    int GroupDepth { get; set; }

    bool IsHasUI(string uiName);

    UIFormBase? GetUIForm(string uiName);

    /// <summary>The open forms, bottom to top.</summary>
    UIFormBase[] GetAllUIForm();

    int GetAllUIFormCount();

    /// <summary>
    /// A queue group shows one form at a time: an open while a form of the group is shown waits, by priority then in
    /// the order asked, and opens when the shown one closes.
    /// </summary>
    bool IsQueue { get; set; }

    /// <summary>Opens waiting in a queue group for the shown form to close.</summary>
    int GetQueuedUICount();
}
