using System.Text.Json;
using System.Text.Json.Serialization;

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
