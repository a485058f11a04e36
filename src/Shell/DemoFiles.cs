namespace Shell;

/// <summary>Where a development build puts the demo's files beside the shell (a published client has none of them), and what a release packages instead.</summary>
internal static class DemoFiles
{
    /// <summary>The demo's content source folder.</summary>
    public static string Source => Path.Combine(AppContext.BaseDirectory, "DemoContent");

    /// <summary>The demo's development host file, which signs the player in when the game asks.</summary>
    public static string Host => Path.Combine(Source, "DevelopmentHost.json");

    /// <summary>The host file a release of a game that brings its own (the demo's sign-in) packages with the client.</summary>
    public static string PackagedHost => Path.Combine(AppContext.BaseDirectory, "Packaged", "host.json");
}
