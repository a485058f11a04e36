/*
 * Describes one asset of a manifest group as read from JSON, where only the file is meant to be
 * given and the type can be derived from its name.
 */
using System.Text.Json.Serialization;
using Platform.Content;

namespace Shell.Tools.Content;

/// <summary>
/// An explicit Type wins over the file name. GetExtension sees only ".json" in "menu.scene.json",
/// so two-part suffixes are tested on the whole name; "notes.json" matches neither and becomes
/// Text.
/// </summary>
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
