namespace Launcher.Launch;

/// <summary>The host methods of the app update, which a host other than the phone's answers too (the desktop's).</summary>
public static class AppHostCalls
{
    /// <summary>Installs the downloaded and checked update package whose path is its one argument.</summary>
    public const string InstallPackage = "onInstallApk";

    /// <summary>Answers "true" when the installed client can take a delta package (it keeps its own full package).</summary>
    public const string CanInstallDelta = "canInstallAppDelta";
}
