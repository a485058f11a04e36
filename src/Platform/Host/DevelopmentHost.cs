using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Host;

/// <summary>
/// A host for development runs, configured by a JSON file: its profile, and for each host method the messages it
/// sends back after a delay. It records every call so tests and tools can see what the shell asked for.
/// </summary>
public sealed class DevelopmentHost : IHostActivity
{
    private static readonly JsonSerializerOptions s_Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly Lock m_Lock = new();
    private readonly List<HostCall> m_Calls = [];
    private readonly Script m_Script;

    private DevelopmentHost(Script script) => m_Script = script;

    public HostProfile Profile => m_Script.Profile;

    public IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Calls];
            }
        }
    }

    /// <summary>Reads a host file; null (and an error line) when it is missing or not a host document.</summary>
    public static DevelopmentHost? Load(string path)
    {
        try
        {
            return FromJson(File.ReadAllText(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"DevelopmentHost : cannot read '{path}': {exception.Message}");
            return null;
        }
    }

    /// <summary>Reads a host document; throws <see cref="JsonException"/> when it does not parse.</summary>
    public static DevelopmentHost FromJson(string json)
    {
        var script = JsonSerializer.Deserialize<Script>(json, s_Json) ?? throw new JsonException("The host document is null, not an object.");
        script.Profile = JsonSerializer.Deserialize<HostProfile>(json, s_Json)!;
        return new DevelopmentHost(script);
    }

    public void Call(string method, params object[] args)
    {
        Record(method, args);
        if (!m_Script.Answers.TryGetValue(method, out var answers))
        {
            return;
        }

        foreach (var answer in answers)
        {
            var message = new HostMessage(answer.Object, answer.Method, answer.Payload);
            if (answer.Delay <= 0)
            {
                HostActivity.Enqueue(message);
            }
            else
            {
                _ = Task.Delay(TimeSpan.FromSeconds(answer.Delay)).ContinueWith(_ => HostActivity.Enqueue(message), TaskScheduler.Default);
            }
        }
    }

    public string? CallString(string method, params object[] args)
    {
        Record(method, args);
        return m_Script.Profile.Answer(method, args);
    }

    private void Record(string method, object[] args)
    {
        lock (m_Lock)
        {
            m_Calls.Add(new HostCall(method, [.. args]));
        }
    }

    private sealed class Script
    {
        [JsonPropertyName("answers")]
        public Dictionary<string, List<Answer>> Answers { get; init; } = [];

        [JsonIgnore]
        public HostProfile Profile { get; set; } = new();
    }

    private sealed class Answer
    {
        [JsonPropertyName("object")]
        public string Object { get; init; } = "GameSDK";

        [JsonPropertyName("method")]
        public required string Method { get; init; }

        [JsonPropertyName("payload")]
        public string Payload { get; init; } = string.Empty;

        /// <summary>Seconds of real time before the message is sent.</summary>
        [JsonPropertyName("delay")]
        public double Delay { get; init; }
    }
}
