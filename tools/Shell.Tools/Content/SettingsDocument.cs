using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Tools.Content;

/// <summary>
/// A settings document (gamesetting.json) as the tools edit it: members set by name, so members a tool does not know
/// are kept as they are, written back indented with Chinese text as it stands.
/// </summary>
internal static class SettingsDocument
{
    private static readonly JsonSerializerOptions s_Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonObject Parse(string text, string source) =>
        JsonNode.Parse(text) as JsonObject ?? throw new ContentBuildException($"{source} is not a settings object.");

    public static string Write(JsonObject settings) => settings.ToJsonString(s_Indented);

    /// <summary>
    /// Points the settings at a content server: its cdnUrl, and its notice service (uploadAddressUrl), which is the
    /// same server unless <paramref name="noticeUrl"/> names another.
    /// </summary>
    public static void PointAt(JsonObject settings, string cdnUrl, string? noticeUrl)
    {
        settings["cdnUrl"] = CheckedOrigin("--cdn-url", cdnUrl);
        settings["uploadAddressUrl"] = noticeUrl != null ? CheckedOrigin("--notice-url", noticeUrl) : settings["cdnUrl"]!.GetValue<string>();
    }

    public static void SetMirrors(JsonObject settings, IEnumerable<string> mirrors) =>
        settings["cdnMirrors"] = new JsonArray([.. mirrors.Select(mirror => (JsonNode?)JsonValue.Create(CheckedOrigin("--cdn-mirror", mirror)))]);

    /// <summary>An absolute http or https URL without its trailing slash; a clear error for anything else.</summary>
    public static string CheckedOrigin(string option, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ContentBuildException($"{option} '{url}' is not an absolute http or https URL.");
        }

        return url.TrimEnd('/');
    }

    public static string Sha256Of(string path, string option)
    {
        if (!File.Exists(path))
        {
            throw new ContentBuildException($"{option} {path} does not exist.");
        }

        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static int? VersionCode(JsonObject settings) => settings["appVersionCode"]?.GetValue<int>();

    /// <summary>The settings' remote name: appName/appLabel/appType/platform/appVersionCode.</summary>
    public static string RemoteName(JsonObject settings, int code) =>
        string.Join('/', new[] { "appName", "appLabel", "appType", "platform" }.Select(name => settings[name]?.GetValue<string>() ?? string.Empty).Append(code.ToString(CultureInfo.InvariantCulture)));
}
