namespace Framework.UI;

/// <summary>A UI group as diagnostics show it: its depth, how many forms it has open and how many requests wait.</summary>
public readonly record struct UIGroupInfo(string GroupName, int GroupDepth, int OpenFormCount, int WaitingTaskCount);

/// <summary>An open form: its group, names, sorting depth and whether a form above pauses it.</summary>
public readonly record struct OpenFormInfo(string GroupName, string UIName, string AssetName, int Depth, bool IsPause);
