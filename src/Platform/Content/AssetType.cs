using System.Text.Json.Serialization;

namespace Platform.Content;

[JsonConverter(typeof(JsonStringEnumConverter<AssetType>))]
public enum AssetType
{
    [JsonStringEnumMemberName("text")]
    Text,

    [JsonStringEnumMemberName("texture")]
    Texture,

    [JsonStringEnumMemberName("audio")]
    Audio,

    [JsonStringEnumMemberName("template")]
    Template,

    [JsonStringEnumMemberName("scene")]
    Scene,
}

/// <summary>Where a bundle loads from: inside the application's packaged folder, or beside the catalog on the CDN.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BundleLocation>))]
public enum BundleLocation
{
    [JsonStringEnumMemberName("packaged")]
    Packaged,

    [JsonStringEnumMemberName("remote")]
    Remote,
}
