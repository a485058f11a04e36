/*
 * Holds one manifest group as read from JSON: a bundle's name, its location and its assets.
 */
using System.Text.Json.Serialization;
using Platform.Content;

namespace Shell.Tools.Content;

public sealed record ManifestGroup(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("location")] BundleLocation Location,
    [property: JsonPropertyName("assets")] IReadOnlyList<ManifestAsset> Assets);
