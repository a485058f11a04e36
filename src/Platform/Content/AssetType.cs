/*
 * Sorts catalog entries by kind, which AssetDecoders checks before decoding one as a requested
 * type.
 */
using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>
/// JSON carries the strings below, so renaming a member leaves existing JSON readable.
/// </summary>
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
