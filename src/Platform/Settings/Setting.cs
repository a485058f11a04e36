using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Content;
using Platform.Http;

namespace Platform.Settings;

/// <summary>
/// The settings document "gamesetting.json": who the shell is, which version it is, where its servers are and how
/// it runs. Member names are the JSON names; the declaration order is the order in which they are written.
/// </summary>
public sealed class Setting
{
    public const string AssetFolder = "aa";
    public const string FileName = "gamesetting";
    public const string FileNameWithExt = "gamesetting.json";
    public const int DefaultConnectTimeoutSeconds = 10;
    public const int DefaultHeadersTimeoutSeconds = 30;
    public const int DefaultIdleTimeoutSeconds = 30;

    private static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = SettingJsonContext.Default,
    };

    public string? gameName;
    public string? appName;
    public string? appLabel;
    public string? appType;
    public string? platform;
    public int appVersionCode;
    public string? appVersionLabel;
    public int resVersionCode;
    public string? resVersionLabel;
    public string? cdnUrl;

    /// <summary>
    /// Further content origins serving the same tree as cdnUrl, in the order they are tried when a request fails there;
    /// absent or empty: cdnUrl alone. The signed catalog makes every origin equally trusted.
    /// </summary>
    public string[]? cdnMirrors;
    public string? serverAddressUrl;
    public string? uploadAddressUrl;
    public AppUpdateType appUpdateType = AppUpdateType.None;
    public string? appUpdateUrl;

    /// <summary>SHA-256 (hex) of the update package; when absent, the one published beside it at appUpdateUrl + ".sha256".</summary>
    public string? appUpdateSha256;

    /// <summary>
    /// The update package made against the version whose remote path these settings are at (a delta of the package
    /// at appUpdateUrl), downloaded instead when the host says the installed client can take it; absent: none.
    /// </summary>
    public string? appUpdateDeltaUrl;

    /// <summary>SHA-256 (hex) of the delta package; when absent, the one published beside it.</summary>
    public string? appUpdateDeltaSha256;
    public bool popUpdateAssetsTips;
    public GameLogType logType = GameLogType.Close;
    public int targetFrameRate = 30;
    public int quality = 2;

    /// <summary>
    /// Whether F12 (or --diagnostics) may open the in-window diagnostics overlay. Off unless the build's packaged
    /// settings turn it on, so a shipped build cannot show its log to players by accident.
    /// </summary>
    public bool diagnostics;

    /// <summary>
    /// After this many failed runs in a row of the game's code stages, the retry dialog also offers to start the
    /// previous cached version of the content; 0 (the default) never offers it.
    /// </summary>
    public int rollbackAfterFailures;

    /// <summary>Bundles downloaded at once, by the launcher and the game together; 0 (the default) means 4.</summary>
    public int maxConcurrentDownloads;

    /// <summary>Bytes a second all content downloads together receive at most; 0 (the default): no limit.</summary>
    public long maxDownloadBytesPerSecond;

    /// <summary>
    /// Seconds every request of the launcher and its content system waits for its connection (default 10). The
    /// three request limits are read from the packaged settings, which govern the fetch of the remote ones; below 1:
    /// the default.
    /// </summary>
    public int connectTimeoutSeconds = DefaultConnectTimeoutSeconds;

    /// <summary>Seconds a request waits from sending to its complete response headers (default 30); below 1: the default.</summary>
    public int headersTimeoutSeconds = DefaultHeadersTimeoutSeconds;

    /// <summary>Seconds a response body may send nothing before its request fails (default 30); below 1: the default.</summary>
    public int idleTimeoutSeconds = DefaultIdleTimeoutSeconds;

    [JsonIgnore]
    public string RemoteName => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}", appName, appLabel, appType, platform, appVersionCode);

    [JsonIgnore]
    public string RemotePathUrl => cdnUrl + "/" + RemoteName;

    [JsonIgnore]
    public string RemoteSettingPathUrl => RemotePathUrl + "/" + FileNameWithExt;

    [JsonIgnore]
    public string RemoteCatalogPathUrl => RemotePathUrl + "/" + CatalogFiles.CatalogName(appVersionCode);

    /// <summary>cdnUrl, then the mirrors: every root the content may come from, in the order they are tried.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> ContentOrigins => [.. new[] { cdnUrl }.Concat(cdnMirrors ?? []).OfType<string>()];

    [JsonIgnore]
    public string VersionLabel => appVersionLabel + "." + resVersionLabel;

    /// <summary>The three request limits on <paramref name="clock"/>.</summary>
    public HttpTimeouts RequestTimeouts(TimeProvider clock) => new()
    {
        Connect = TimeSpan.FromSeconds(connectTimeoutSeconds >= 1 ? connectTimeoutSeconds : DefaultConnectTimeoutSeconds),
        ResponseHeaders = TimeSpan.FromSeconds(headersTimeoutSeconds >= 1 ? headersTimeoutSeconds : DefaultHeadersTimeoutSeconds),
        Idle = TimeSpan.FromSeconds(idleTimeoutSeconds >= 1 ? idleTimeoutSeconds : DefaultIdleTimeoutSeconds),
        Clock = clock,
    };

    public string GetRemoteSettingPathUrlWithChannel(string? channel) => RemotePathUrl + "/" + GetSettingChannelFileNameWithExt(channel);

    public static string GetSettingChannelFileNameWithExt(string? channel) =>
        string.IsNullOrEmpty(channel) ? FileNameWithExt : FileName + "_" + channel + ".json";

    public static string ToJson(Setting target) => JsonSerializer.Serialize(target, s_Json);

    /// <summary>Reads a document; throws <see cref="JsonException"/> when it is not a settings object.</summary>
    public static Setting FromJson(string json) =>
        JsonSerializer.Deserialize<Setting>(json, s_Json) ?? throw new JsonException("The settings document is null, not an object.");

    /// <summary>The record of a document from <paramref name="source"/>; null, with the reason in one line, when there is none or it does not parse.</summary>
    public static Setting? TryFromJson(string? json, string source, out string problem)
    {
        problem = string.Empty;
        if (json == null)
        {
            problem = $"the {source} {FileNameWithExt} is missing";
            return null;
        }

        try
        {
            return FromJson(json);
        }
        catch (JsonException exception)
        {
            problem = $"the {source} {FileNameWithExt} does not parse: {exception.Message}";
            return null;
        }
    }

    public Setting Clone()
    {
        var copy = new Setting();
        copy.CopyFrom(this);
        return copy;
    }

    internal void CopyFrom(Setting other)
    {
        gameName = other.gameName;
        appName = other.appName;
        appLabel = other.appLabel;
        appType = other.appType;
        platform = other.platform;
        appVersionCode = other.appVersionCode;
        appVersionLabel = other.appVersionLabel;
        resVersionCode = other.resVersionCode;
        resVersionLabel = other.resVersionLabel;
        cdnUrl = other.cdnUrl;
        cdnMirrors = other.cdnMirrors?.ToArray();
        serverAddressUrl = other.serverAddressUrl;
        uploadAddressUrl = other.uploadAddressUrl;
        appUpdateType = other.appUpdateType;
        appUpdateUrl = other.appUpdateUrl;
        appUpdateSha256 = other.appUpdateSha256;
        appUpdateDeltaUrl = other.appUpdateDeltaUrl;
        appUpdateDeltaSha256 = other.appUpdateDeltaSha256;
        popUpdateAssetsTips = other.popUpdateAssetsTips;
        logType = other.logType;
        targetFrameRate = other.targetFrameRate;
        quality = other.quality;
        diagnostics = other.diagnostics;
        rollbackAfterFailures = other.rollbackAfterFailures;
        maxConcurrentDownloads = other.maxConcurrentDownloads;
        maxDownloadBytesPerSecond = other.maxDownloadBytesPerSecond;
        connectTimeoutSeconds = other.connectTimeoutSeconds;
        headersTimeoutSeconds = other.headersTimeoutSeconds;
        idleTimeoutSeconds = other.idleTimeoutSeconds;
    }
}
