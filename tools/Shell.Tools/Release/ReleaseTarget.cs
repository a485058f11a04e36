namespace Shell.Tools.Release;

/// <summary>An operating system a release is made for: the runtime it is published for and how its package is named and started.</summary>
public sealed record ReleaseTarget(string Runtime, string Platform, string Channel, string MainExe, string? PackDirective, bool ChannelInPackageName)
{
    public static readonly ReleaseTarget Linux = new("linux-x64", "Linux", "linux", "Shell", null, ChannelInPackageName: true);

    /// <summary>Packed from Linux with the packaging tool's cross-compiling directive; its client is built, not run, here.</summary>
    public static readonly ReleaseTarget Windows = new("win-x64", "Windows", "win", "Shell.exe", "[win]", ChannelInPackageName: false);

    /// <summary>The CDN folder of this system's packages and feed, relative to the tree's root.</summary>
    public string AppFolder => "app/" + Channel;

    /// <summary>The packaging tool's file name of a package (it leaves out the channel that is Windows' default).</summary>
    public string PackageName(string packId, string version, bool delta) =>
        $"{packId}-{version}{(ChannelInPackageName ? "-" + Channel : "")}-{(delta ? "delta" : "full")}.nupkg";
}
