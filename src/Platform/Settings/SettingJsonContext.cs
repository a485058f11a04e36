using System.Text.Json.Serialization;

namespace Platform.Settings;

/// <summary>
/// The settings document's serializer, generated at build time: the packaged settings are read before the first frame,
/// where building the same metadata by reflection cost more than opening the window's font.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(Setting))]
internal sealed partial class SettingJsonContext : JsonSerializerContext;
