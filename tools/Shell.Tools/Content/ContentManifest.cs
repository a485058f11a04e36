using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Content;

namespace Shell.Tools.Content;

/// <summary>
/// The manifest of a content folder ("content.json"): groups of assets, each group one bundle that is either packaged
/// with the application or served from the CDN. An asset names its file (relative to the folder), its key (default:
/// the file path), its type (default: from the extension) and its labels.
/// </summary>
public sealed record ContentManifest([property: JsonPropertyName("groups")] IReadOnlyList<ManifestGroup> Groups)
{
    public const string FileName = "content.json";

    public static ContentManifest Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
        {
            throw new ContentBuildException($"No manifest {path}.");
        }

        try
        {
            return JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path)) is { Groups: not null } manifest
                ? manifest
                : throw new ContentBuildException($"Manifest {path} needs \"groups\".");
        }
        catch (JsonException exception)
        {
            throw new ContentBuildException($"Manifest {path} is not valid: {exception.Message}");
        }
    }
}

public sealed record ManifestGroup(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("location")] BundleLocation Location,
    [property: JsonPropertyName("assets")] IReadOnlyList<ManifestAsset> Assets);

public sealed record ManifestAsset(
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("key")] string? Key = null,
    [property: JsonPropertyName("type")] AssetType? Type = null,
    [property: JsonPropertyName("labels")] IReadOnlyList<string>? Labels = null)
{
    /// <summary>".png"/".jpg" textures, ".wav"/".ogg" audio, "*.scene.json" scenes, "*.template.json" templates, else text.</summary>
    public AssetType ResolvedType => Type ?? (System.IO.Path.GetExtension(File).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetType.Texture,
        ".wav" or ".ogg" => AssetType.Audio,
        _ when File.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) => AssetType.Scene,
        _ when File.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) => AssetType.Template,
        _ => AssetType.Text,
    });
}

public sealed class ContentBuildException(string message) : Exception(message);
