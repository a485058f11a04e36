using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Tools.Serve;

/// <summary>
/// The settings documents of a served tree send clients to their cdnUrl for everything after the settings: one that
/// names another origin than the server's would silently take clients elsewhere.
/// </summary>
public static class SettingsOrigin
{
    /// <summary>One warning line per settings document under <paramref name="root"/> whose cdnUrl is not <paramref name="baseUrl"/>'s origin.</summary>
    public static IEnumerable<string> Warnings(string root, string baseUrl)
    {
        var served = new Uri(baseUrl);
        foreach (var file in Directory.EnumerateFiles(root, "gamesetting*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string? cdnUrl;
            try
            {
                cdnUrl = (JsonNode.Parse(File.ReadAllText(file)) as JsonObject)?["cdnUrl"]?.GetValue<string>();
            }
            catch (Exception exception) when (exception is JsonException or InvalidOperationException or IOException)
            {
                continue;
            }

            if (cdnUrl == null || (Uri.TryCreate(cdnUrl, UriKind.Absolute, out var uri) && SameOrigin(uri, served)))
            {
                continue;
            }

            yield return string.Create(
                CultureInfo.InvariantCulture,
                $"warning: {Path.GetRelativePath(root, file)} points clients at {cdnUrl}, not at this server ({baseUrl}): serve on its port or build with --cdn-url {baseUrl}.");
        }
    }

    // The server listens on 127.0.0.1, which is where localhost leads too.
    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && Loopback(a.Host).Equals(Loopback(b.Host), StringComparison.OrdinalIgnoreCase);

    private static string Loopback(string host) => host == "localhost" ? "127.0.0.1" : host;
}
