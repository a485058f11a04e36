using System.Text.Json.Serialization;

namespace Platform.Host;

/// <summary>What a host tells about the installation: its channel, parent channel and extra configuration values.</summary>
public sealed class HostProfile
{
    [JsonPropertyName("channel")]
    public string? Channel { get; init; }

    [JsonPropertyName("parentChannel")]
    public string? ParentChannel { get; init; }

    [JsonPropertyName("extras")]
    public Dictionary<string, string> Extras { get; init; } = [];

    /// <summary>Answers the host's query methods from the profile; null for any other method.</summary>
    public string? Answer(string method, object[] args) => method switch
    {
        HostQueries.Channel => Channel,
        HostQueries.ParentChannel => ParentChannel,
        HostQueries.ExtrasConfig when args is [string key] => Extras.GetValueOrDefault(key),
        _ => null,
    };
}
