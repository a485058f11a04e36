using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Launcher.Settings;

/// <summary>
/// Development overrides of members of the packaged settings document (for example another content server), applied
/// to the packaged text before it is read. Values are JSON literals (numbers, booleans, null) or plain strings.
/// </summary>
public static class SettingOverrides
{
    private static readonly HashSet<string> s_MemberNames = [.. JsonNode.Parse(Setting.ToJson(new Setting()))!.AsObject().Select(m => m.Key)];
    private static Dictionary<string, JsonNode?> s_Values = [];

    public static int Count => s_Values.Count;

    /// <summary>Replaces the overrides with "member=value" pairs; false, with an error line, when one is not a settings member.</summary>
    public static bool Set(IEnumerable<string> assignments)
    {
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var assignment in assignments)
        {
            var equals = assignment.IndexOf('=');
            var name = equals < 0 ? assignment : assignment[..equals];
            if (equals < 0 || !s_MemberNames.Contains(name))
            {
                Log.Error($"SettingOverrides : '{assignment}' is not member=value for a member of {Setting.FileNameWithExt}.");
                return false;
            }

            values[name] = Literal(assignment[(equals + 1)..]);
        }

        s_Values = values;
        return true;
    }

    public static void Clear() => s_Values = [];

    /// <summary>The document with the overridden members replaced; text that is not a JSON object is left to the reader to refuse.</summary>
    public static string? Apply(string? json)
    {
        if (json == null || s_Values.Count == 0)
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

        foreach (var (name, value) in s_Values)
        {
            document[name] = value?.DeepClone();
        }

        return document.ToJsonString();
    }

    private static JsonNode? Literal(string text)
    {
        try
        {
            var node = JsonNode.Parse(text);
            if (node is null or JsonValue)
            {
                return node;
            }
        }
        catch (JsonException)
        {
            // Not a literal: taken as a string, so URLs need no quoting on a command line.
        }

        return JsonValue.Create(text);
    }
}
