using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shell.Tools.Release;

/// <summary>One package of a release feed, as the packaging tool lists it.</summary>
public sealed record FeedAsset(
    [property: JsonPropertyName("PackageId")] string PackageId,
    [property: JsonPropertyName("Version")] string Version,
    [property: JsonPropertyName("Type")] string Type,
    [property: JsonPropertyName("FileName")] string FileName,
    [property: JsonPropertyName("SHA256")] string Sha256,
    [property: JsonPropertyName("Size")] long Size)
{
    public bool IsDelta => Type == "Delta";
}

/// <summary>
/// The installable packages of a client, made by the packaging tool (vpk) in a feed folder of the CDN tree: the full
/// package of the release, the delta package from the last release whose full package the folder holds, the feed
/// that lists them, and the file a player installs (an AppImage on Linux, Setup.exe on Windows).
/// </summary>
internal static class AppPackages
{
    private sealed record Feed([property: JsonPropertyName("Assets")] List<FeedAsset> Assets);

    public static void Pack(string repository, ReleaseTarget target, GameRelease game, string version, string client, string feedFolder, CancellationToken stop)
    {
        Directory.CreateDirectory(feedFolder);
        // The cross-packing directive comes before everything else on the packaging tool's command line.
        List<string> args = ["tool", "run", "vpk", "--", .. target.PackDirective != null ? [target.PackDirective] : Array.Empty<string>(), "--skip-updates", "--yes"];
        args.AddRange(["pack", "--packId", game.PackId, "--packVersion", version, "--packDir", client, "--mainExe", target.MainExe,
            "--outputDir", feedFolder, "--channel", target.Channel, "--packTitle", game.Title, "--packAuthors", game.Title]);
        if (game.Icon != null && (target == ReleaseTarget.Linux) == game.Icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            args.AddRange(["--icon", game.PathOf(game.Icon)]);
        }

        EnsureTool(repository, stop);
        ToolProcess.Run(repository, "dotnet", args, stop);
    }

    /// <summary>The packages of the feed in <paramref name="feedFolder"/>; none when it has no feed yet.</summary>
    public static IReadOnlyList<FeedAsset> Read(string feedFolder, ReleaseTarget target)
    {
        var path = Path.Combine(feedFolder, $"releases.{target.Channel}.json");
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<Feed>(File.ReadAllText(path))?.Assets ?? [];
        }
        catch (JsonException exception)
        {
            throw new ReleaseException($"{path} does not parse: {exception.Message}");
        }
    }

    /// <summary>The repository's tool manifest names the packaging tool; a fresh clone restores it once.</summary>
    private static void EnsureTool(string repository, CancellationToken stop)
    {
        try
        {
            ToolProcess.Run(repository, "dotnet", ["tool", "run", "vpk", "--", "--help"], stop);
        }
        catch (ReleaseException)
        {
            ToolProcess.Run(repository, "dotnet", ["tool", "restore"], stop);
        }
    }
}
