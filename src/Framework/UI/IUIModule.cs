using Engine;

namespace Framework.UI;

/// <summary>
/// The user interface for the game code: forms opened and closed by name in named groups (layers), their instances
/// kept in one pool and loaded through the resource module on first use.
/// </summary>
/// <remarks>
/// A form has a UI name (what the game opens, closes and asks about) and an asset name (the template it is made
/// from). Instances are pooled, loaded and locked by asset name, so several UI names may share one asset: a request
/// for an asset that has an instance in the pool, or one being instantiated, waits for that instance.
/// </remarks>
public interface IUIModule
{
    int UIObjectPoolCapacity { get; set; }

    float UIObjectPoolExpireTime { get; set; }

    Camera? UICamera { get; }

    Transform? UIRoot { get; }

    /// <summary>Kept for the game code (the height of the screen's unsafe top area); the module does not use it.</summary>
    float ScreenSafeTopHeight { get; set; }

    bool IsUIOpen(string uiName);

    /// <summary>Opens the form in the group, instantiating its asset first when no instance exists or is on its way.</summary>
    void OpenUI(string uiName, string uiAssetName, string uiGroupName, object? userData = null);

    /// <summary>
    /// Opens the form as <see cref="OpenUI(string, string, string, object?)"/> does; in a queue group that shows a form,
    /// it waits ahead of every open of lower priority.
    /// </summary>
    void OpenUI(string uiName, string uiAssetName, string uiGroupName, int priority, object? userData);

    void CloseUI(string uiName);

    void CloseAllUI();

    void CloseAllUIExcept(string uiName);

    void CloseAllUIExceptGroup(string groupName);

    void CloseGroupUI(string groupName);

    /// <summary>Stops every instantiation in flight and drops every pending request; open forms stay open.</summary>
    void CancelAllProcessingUI();

    /// <summary>Keeps the pooled instances of an asset from expiring.</summary>
    void LockUIObject(string uiAssetName);

    void UnlockUIObject(string uiAssetName);

    void LockAllUIObject();

    void UnlockAllUIObject();

    IUIGroup? GetUIGroup(string groupName);
}
