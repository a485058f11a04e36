using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>Where a bundle loads from: inside the application's packaged folder, or beside the catalog on the CDN.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BundleLocation>))]
public enum BundleLocation
{
    [JsonStringEnumMemberName("packaged")]
    Packaged,

    [JsonStringEnumMemberName("remote")]
    Remote,
}
