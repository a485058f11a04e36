using System.Text.Json.Serialization;

namespace DemoGame.Managers;

/// <summary>What the game keeps between runs.</summary>
public sealed class SaveData
{
    [JsonPropertyName("bestScore")]
    public int BestScore { get; set; }

    [JsonPropertyName("musicVolume")]
    public float MusicVolume { get; set; } = 0.7f;

    [JsonPropertyName("effectsVolume")]
    public float EffectsVolume { get; set; } = 0.8f;

    /// <summary>The language as saves made before the localization module kept it (0 Chinese, 1 English); read once, never written.</summary>
    [JsonPropertyName("language")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? EarlierLanguage { get; set; }
}
