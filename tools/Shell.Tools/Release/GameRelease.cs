using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shell.Tools.Release;

/// <summary>
/// What the game's content folder says about its releases ("release.json"): the package's identifier, the title and
/// icon players see, the settings every environment starts from, the launch scene, the maintenance notice and the
/// host the client starts with. Paths are relative to the content folder.
/// </summary>
public sealed record GameRelease
{
    public const string FileName = "release.json";

    private static readonly JsonSerializerOptions s_Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The installed package's identifier (letters, digits, dots, dashes and underscores).</summary>
    [JsonPropertyName("packId")]
    public string PackId { get; init; } = "";

    [JsonPropertyName("title")]
    public string Title { get; init; } = "";

    [JsonPropertyName("settings")]
    public string Settings { get; init; } = "";

    [JsonPropertyName("icon")]
    public string? Icon { get; init; }

    [JsonPropertyName("launchScene")]
    public string? LaunchScene { get; init; }

    /// <summary>Further files the launch scene uses, put beside it in the client's packaged scenes folder.</summary>
    [JsonPropertyName("launchFiles")]
    public string[] LaunchFiles { get; init; } = [];

    [JsonPropertyName("notice")]
    public string? Notice { get; init; }

    /// <summary>A host file (scripted answers, as --host dev:FILE reads) the client starts with when no host is named: a demo's sign-in.</summary>
    [JsonPropertyName("host")]
    public string? Host { get; init; }

    /// <summary>The content folder the paths are relative to.</summary>
    [JsonIgnore]
    public string Folder { get; init; } = "";

    public string PathOf(string relative)
    {
        var path = Path.GetFullPath(Path.Combine(Folder, relative));
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(Folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ReleaseException($"{FileName}: '{relative}' is outside the content folder.");
        }

        if (!File.Exists(path))
        {
            throw new ReleaseException($"{FileName}: '{relative}' does not exist in {Folder}.");
        }

        return path;
    }

    public static GameRelease Load(string contentFolder, string? packId = null)
    {
        var folder = Path.GetFullPath(contentFolder);
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file))
        {
            throw new ReleaseException($"{folder} has no {FileName} (the game's package identifier, title, icon and settings).");
        }

        GameRelease? release;
        try
        {
            release = JsonSerializer.Deserialize<GameRelease>(File.ReadAllText(file), s_Json);
        }
        catch (JsonException exception)
        {
            throw new ReleaseException($"{file} does not parse: {exception.Message}");
        }

        if (release != null && packId != null)
        {
            release = release with { PackId = packId };
        }

        if (release == null || release.PackId.Length == 0 || !release.PackId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
        {
            throw new ReleaseException($"{(packId != null ? "--pack-id" : file + ": \"packId\"")} must be letters, digits, dots, dashes and underscores.");
        }

        if (release.Title.Length == 0 || release.Settings.Length == 0)
        {
            throw new ReleaseException($"{file}: \"title\" and \"settings\" are required.");
        }

        return release with { Folder = folder };
    }
}
