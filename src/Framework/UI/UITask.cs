using Framework.Kernel;

namespace Framework.UI;

/// <summary>One open or close request waiting in a group's queue; taken from and returned to the reference pool.</summary>
public sealed class UITask : IReference
{
    public string? UIName { get; set; }

    public string? UIAssetName { get; set; }

    public object? UserData { get; set; }

    public UITaskType UITaskType { get; set; }

    /// <summary>For an open in a queue group: higher waits ahead of lower, equal in the order asked.</summary>
    public int Priority { get; set; }

    public static UITask Create(string uiName, string? uiAssetName, UITaskType uiTaskType, object? userData)
    {
        var task = Game.GetModule<IReferencePoolModule>()!.Acquire<UITask>();
        task.UIName = uiName;
        task.UIAssetName = uiAssetName;
        task.UITaskType = uiTaskType;
        task.UserData = userData;
        return task;
    }

    public void Clear()
    {
        UIName = null;
        UIAssetName = null;
        UserData = null;
        UITaskType = UITaskType.None;
        Priority = 0;
    }
}
