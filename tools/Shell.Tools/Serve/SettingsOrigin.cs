using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Tools.Serve;

/// <summary>
/// The settings documents of a served tree send clients to their cdnUrl (and mirrors) for everything after the
/// settings: one that names another origin than the servers' would silently take clients elsewhere.
/// </summary>
public static class SettingsOrigin
{
    /// <summary>
    /// One warning line per settings document under <paramref name="root"/> whose cdnUrl is not the first of
    /// <paramref name="baseUrls"/>, and per mirror it names that is none of them.
    /// </summary>
    public static IEnumerable<string> Warnings(string root, IReadOnlyList<string> baseUrls)
    {
        var served = baseUrls.Select(url => new Uri(url)).ToList();
        foreach (var file in Directory.EnumerateFiles(root, "gamesetting*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string? cdnUrl;
            string?[] mirrors;
            try
            {
                var document = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
                cdnUrl = document?["cdnUrl"]?.GetValue<string>();
                mirrors = document?["cdnMirrors"] is JsonArray list ? [.. list.Select(item => item?.GetValue<string>())] : [];
            }
            catch (Exception exception) when (exception is JsonException or InvalidOperationException or IOException)
            {
                continue;
            }

            var relative = Path.GetRelativePath(root, file);
            if (cdnUrl != null && !(Uri.TryCreate(cdnUrl, UriKind.Absolute, out var uri) && SameOrigin(uri, served[0])))
            {
                yield return string.Create(
                    CultureInfo.InvariantCulture,
                    $"warning: {relative} points clients at {cdnUrl}, not at this server ({baseUrls[0]}): serve on its port or build with --cdn-url {baseUrls[0]}.");
            }

            foreach (var mirror in mirrors.OfType<string>())
            {
                if (!(Uri.TryCreate(mirror, UriKind.Absolute, out var mirrorUri) && served.Any(origin => SameOrigin(mirrorUri, origin))))
                {
                    yield return $"warning: {relative} names the mirror {mirror}, which none of these servers is ({string.Join(", ", baseUrls)}).";
                }
            }
        }
    }

    // The server listens on 127.0.0.1, which is where localhost leads too.
    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && Loopback(a.Host).Equals(Loopback(b.Host), StringComparison.OrdinalIgnoreCase);

    private static string Loopback(string host) => host == "localhost" ? "127.0.0.1" : host;
}
