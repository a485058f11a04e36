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
}
