using System.Globalization;
using System.Text.Json.Nodes;
using Shell.Tools.Content;

namespace Shell.Tools.Release;

/// <summary>
/// The settings documents of a release: the game's settings made this release's and this environment's, and the ones
/// that tell clients of an earlier version, at that version's remote path, to update to this one.
/// </summary>
internal static class ReleaseSettings
{
    /// <summary>The game's settings for this release on <paramref name="target"/>: version, servers, update mode, overlay and log filter.</summary>
    public static JsonObject For(JsonObject game, string packId, ReleaseOptions options, int code, ReleaseTarget target)
    {
        var settings = (JsonObject)game.DeepClone();
        settings["platform"] = target.Platform;
        settings["appVersionCode"] = code;
        settings["appVersionLabel"] = options.Version;
        SettingsDocument.PointAt(settings, options.CdnUrl, options.NoticeUrl);
        if (options.Mirrors.Count > 0)
        {
            SettingsDocument.SetMirrors(settings, options.Mirrors);
        }
        else
        {
            settings.Remove("cdnMirrors");
        }

        if (options.GameServerUrl != null)
        {
            settings["serverAddressUrl"] = SettingsDocument.CheckedOrigin("--game-server", options.GameServerUrl);
        }

        // Players get no overlay unless the release asks for it, whatever the game's own settings say.
        settings["diagnostics"] = options.Diagnostics;
        if (options.LogType is { } logType)
        {
            settings["logType"] = logType;
        }

        settings["appUpdateType"] = 1;
        // The packaging tool's name for the full package, made after the client that carries these settings.
        settings["appUpdateUrl"] = AppFolderUrl(options.CdnUrl, target) + target.PackageName(packId, options.Version, delta: false);
        settings.Remove("appUpdateSha256");
        settings.Remove("appUpdateDeltaUrl");
        settings.Remove("appUpdateDeltaSha256");
        return settings;
    }

    /// <summary>
    /// <paramref name="current"/> with the app update to its full package, and, for the client of the version that
    /// <paramref name="delta"/> starts from, to the delta package too.
    /// </summary>
    public static JsonObject WithPackages(JsonObject current, string cdnUrl, ReleaseTarget target, FeedAsset full, FeedAsset? delta)
    {
        var settings = (JsonObject)current.DeepClone();
        settings["appUpdateUrl"] = AppFolderUrl(cdnUrl, target) + full.FileName;
        settings["appUpdateSha256"] = full.Sha256.ToLowerInvariant();
        if (delta != null)
        {
            settings["appUpdateDeltaUrl"] = AppFolderUrl(cdnUrl, target) + delta.FileName;
            settings["appUpdateDeltaSha256"] = delta.Sha256.ToLowerInvariant();
        }

        return settings;
    }

    private static string AppFolderUrl(string cdnUrl, ReleaseTarget target) => SettingsDocument.CheckedOrigin("--cdn-url", cdnUrl) + "/" + target.AppFolder + "/";

    /// <summary>MAJOR.MINOR.PATCH as a version code, MAJOR * 10000 + MINOR * 100 + PATCH, so later versions have larger codes.</summary>
    public static int CodeOf(string version)
    {
        var parts = version.Split('.');
        if (parts.Length != 3 || !parts.All(part => part.Length > 0 && part.All(char.IsAsciiDigit)))
        {
            throw new ReleaseException($"--version '{version}' is not MAJOR.MINOR.PATCH, e.g. 1.2.0.");
        }

        var (major, minor, patch) = (Parse(parts[0]), Parse(parts[1]), Parse(parts[2]));
        if (minor > 99 || patch > 99 || major > 200_000)
        {
            throw new ReleaseException($"--version '{version}' has a part too large for a derived version code; give --version-code.");
        }

        return (major * 10000) + (minor * 100) + patch;
    }

    private static int Parse(string digits) => int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
}
