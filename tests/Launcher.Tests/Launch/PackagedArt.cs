namespace Launcher.Tests.Launch;

/// <summary>The launch scene's art, packaged beside it as in the shipped client, for a test's own packaged folder.</summary>
internal static class PackagedArt
{
    public static void CopyInto(string packagedFolder)
    {
        var scenes = Directory.CreateDirectory(Path.Combine(packagedFolder, "Scenes")).FullName;
        foreach (var art in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes"), "*.png"))
        {
            File.Copy(art, Path.Combine(scenes, Path.GetFileName(art)), overwrite: true);
        }
    }
}
