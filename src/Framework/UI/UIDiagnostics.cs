namespace Framework.UI;

/// <summary>
/// A UI group as diagnostics show it: its depth, how many forms it has open, how many requests wait, whether it is a
/// queue and how many opens wait there for the shown form.
/// </summary>
public readonly record struct UIGroupInfo(string GroupName, int GroupDepth, int OpenFormCount, int WaitingTaskCount, bool IsQueue = false, int QueuedCount = 0);

/// <summary>An open waiting in a queue group for the shown form to close.</summary>
public readonly record struct QueuedFormInfo(string GroupName, string UIName, string AssetName, int Priority);

/// <summary>An open form: its group, names, sorting depth and whether a form above pauses it.</summary>
public readonly record struct OpenFormInfo(string GroupName, string UIName, string AssetName, int Depth, bool IsPause);
