namespace Shell.Tools.Release;

/// <summary>
/// A published client made the game's: its packaged settings, launch scene, title and icon, and nothing a player
/// does not need (debug symbols, the development scenes).
/// </summary>
internal static class ClientFolder
{
    /// <summary>The packaged text the window takes its title from.</summary>
    public const string TitleFile = "title.txt";

    /// <summary>The packaged image the window shows as its icon.</summary>
    public const string IconFile = "icon.png";

    /// <summary>The packaged host file the client starts with when no host is named.</summary>
    public const string HostFile = "host.json";

    private static readonly string[] s_DevelopmentScenes = ["UIGallery.json", "Sample.json"];

    public static void Prepare(string client, GameRelease game, string settings)
    {
        var packaged = Path.Combine(client, "Packaged");
        if (!File.Exists(Path.Combine(packaged, "Scenes", "Launch.json")))
        {
            throw new ReleaseException($"{client} is not a published client: it has no Packaged/Scenes/Launch.json.");
        }

        foreach (var symbols in Directory.GetFiles(client, "*.pdb", SearchOption.AllDirectories))
        {
            File.Delete(symbols);
        }

        foreach (var scene in s_DevelopmentScenes)
        {
            File.Delete(Path.Combine(packaged, "Scenes", scene));
        }

        File.WriteAllText(Path.Combine(packaged, "gamesetting.json"), settings);
        File.WriteAllText(Path.Combine(packaged, TitleFile), game.Title);
        if (game.Icon != null && game.Icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            File.Copy(game.PathOf(game.Icon), Path.Combine(packaged, IconFile), overwrite: true);
        }

        if (game.Host != null)
        {
            File.Copy(game.PathOf(game.Host), Path.Combine(packaged, HostFile), overwrite: true);
        }

        if (game.LaunchScene != null)
        {
            File.Copy(game.PathOf(game.LaunchScene), Path.Combine(packaged, "Scenes", "Launch.json"), overwrite: true);
            foreach (var file in game.LaunchFiles)
            {
                File.Copy(game.PathOf(file), Path.Combine(packaged, "Scenes", Path.GetFileName(file)), overwrite: true);
            }
        }
    }
}
