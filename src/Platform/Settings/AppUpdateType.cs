namespace Platform.Settings;

/// <summary>How a required application update is offered to the user.</summary>
public enum AppUpdateType
{
    None = 0,
    DownloadAndInstallApk = 1,
    OpenURL = 2,
    BySDK = 3,
}
