using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Settings;

/// <summary>
/// Development overrides of members of the packaged settings document (for example another content server), applied
/// to the packaged text before it is read. Each value takes its member's type: text members take the value as it is
/// ("null" leaves them absent), list members comma-separated items, number members a whole number, flags true or false.
/// </summary>
public static class SettingOverrides
{
    private static readonly Dictionary<string, Type> s_Members = typeof(Setting)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(field => field.Name, field => field.FieldType, StringComparer.Ordinal);

    public static int Count => Values.Count;

    // The running engine's overrides: another engine of the process (a test's) reads its packaged settings as they are.
    private static Dictionary<string, JsonNode?> Values
    {
        get => EngineContext.Current.State<State>().Values;
        set => EngineContext.Current.State<State>().Values = value;
    }

    /// <summary>Replaces the overrides with "member=value" pairs; false, with an error line, when one does not fit its member.</summary>
    public static bool Set(IEnumerable<string> assignments)
    {
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var assignment in assignments)
        {
            if (Read(assignment, out var name, out var value) is { } problem)
            {
                Log.Error("SettingOverrides : " + problem);
                return false;
            }

            values[name] = value;
        }

        Values = values;
        return true;
    }

    /// <summary>Why an assignment cannot override a member, in one line; null when it can.</summary>
    public static string? Check(string assignment) => Read(assignment, out _, out _);

    /// <summary>The document with the overridden members replaced; text that is not a JSON object is left to the reader to refuse.</summary>
    public static string? Apply(string? json)
    {
        var values = Values;
        if (json == null || values.Count == 0)
        {
            return json;
        }

        JsonObject document;
        try
        {
            if (JsonNode.Parse(json) is not JsonObject parsed)
            {
                return json;
            }

            document = parsed;
        }
        catch (JsonException)
        {
            return json;
        }

        foreach (var (name, value) in values)
        {
            document[name] = value?.DeepClone();
        }

        return document.ToJsonString();
    }

    /// <summary>The members that hold a server's address: the content origins, the notice service, the update package and the game server.</summary>
    private static bool IsUrlMember(string name) => name.EndsWith("Url", StringComparison.Ordinal) || name == nameof(Setting.cdnMirrors);

    private static bool IsWebUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host) && !text.Any(char.IsWhiteSpace);

    private static string? Read(string assignment, out string name, out JsonNode? value)
    {
        value = null;
        var equals = assignment.IndexOf('=');
        name = equals < 0 ? assignment : assignment[..equals];
        if (equals < 0 || !s_Members.TryGetValue(name, out var type))
        {
            return $"'{assignment}' is not member=value for a member of {Setting.FileNameWithExt}.";
        }

        var text = assignment[(equals + 1)..];
        if (type == typeof(string))
        {
            // Taken as it is, so URLs and labels such as "7" need no quoting on a command line; a URL member is checked
            // here, not when a stage first asks its server.
            value = text == "null" ? null : JsonValue.Create(text);
            return value != null && IsUrlMember(name) && !IsWebUrl(text) ? $"'{assignment}': {name} takes an absolute http or https URL." : null;
        }

        if (type == typeof(string[]))
        {
            // A list such as the content mirrors, comma-separated; empty or "null" for none.
            var items = text == "null" ? [] : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            value = text == "null" ? null : new JsonArray([.. items.Select(item => (JsonNode?)JsonValue.Create(item))]);
            return IsUrlMember(name) && items.FirstOrDefault(item => !IsWebUrl(item)) is { } wrong
                ? $"'{assignment}': {name} takes absolute http or https URLs, not '{wrong}'."
                : null;
        }

        if (type == typeof(bool))
        {
            value = bool.TryParse(text, out var flag) ? JsonValue.Create(flag) : null;
            return value == null ? $"'{assignment}': {name} takes true or false." : null;
        }

        if (type == typeof(long))
        {
            value = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large) ? JsonValue.Create(large) : null;
            return value == null ? $"'{assignment}': {name} takes a whole number." : null;
        }

        // The version codes, the frame rate, the quality index and the two enumerations, which the document stores as numbers.
        value = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) ? JsonValue.Create(number) : null;
        return value == null ? $"'{assignment}': {name} takes a whole number." : null;
    }

    /// <summary>One engine's overrides.</summary>
    internal sealed class State
    {
        public Dictionary<string, JsonNode?> Values = [];
    }
}
