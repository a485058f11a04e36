using Engine;
using Platform.Http;

namespace Platform.Content;

/// <summary>Where the content system finds its packaged content, keeps its cache and fetches the remote catalog.</summary>
public sealed record ContentSettings
{
    /// <summary>The packaged content folder ("aa" in the packaged resources): catalog, public key, packaged bundles.</summary>
    public string PackagedFolder { get; init; } = Path.Combine(Application.PackagedResourcesPath, "aa");

    /// <summary>Downloaded bundles and catalogs live here, under the persistent data folder.</summary>
    public string CacheFolder { get; init; } = Path.Combine(Application.DataFolder, "ContentCache");

    /// <summary>URL of this application version's remote catalog ({RemotePathUrl}/catalog_{code}.json); null: packaged only.</summary>
    public string? RemoteCatalogUrl { get; init; }

    /// <summary>
    /// Roots of the CDNs that serve the same tree, in order (the remote catalog URL lies under one of them). A catalog
    /// or bundle request that fails at one moves to the next; empty: only the catalog URL's own server.
    /// </summary>
    public IReadOnlyList<string> Origins { get; init; } = [];

    /// <summary>Bundles downloaded at the same time, the launcher's and the game's together; changeable later through <see cref="ContentSystem.Limits"/>.</summary>
    public int MaxConcurrentDownloads { get; init; } = DefaultMaxConcurrentDownloads;

    public const int DefaultMaxConcurrentDownloads = 4;

    /// <summary>Bytes a second all downloads together receive at most; 0: no limit.</summary>
    public long MaxBytesPerSecond { get; init; }

    /// <summary>The clock of the rate limit, download speeds and the age of leftover partial files; tests pass their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Limits of every catalog and bundle request; a request that runs out of one fails at once and keeps what it has.</summary>
    public HttpTimeouts Timeouts { get; init; } = HttpTimeouts.Default;

    /// <summary>Tries per bundle after a cut or a server error; each resumes from the bytes already on disk.</summary>
    public int DownloadAttempts { get; init; } = 3;

    /// <summary>
    /// Where another origin is listed, a bundle that comes slower than this many bytes a second (or than a quarter of
    /// the best rate another origin has given) for <see cref="SlowOriginWindow"/> is left for the next origin, which
    /// sends the rest. Each origin is left so once per bundle, so the download stays at the last one whatever its pace.
    /// </summary>
    public long SlowOriginBytesPerSecond { get; init; } = 32 * 1024;

    /// <summary>How long a bundle's rate is watched before its origin is judged slow; on <see cref="Clock"/>.</summary>
    public TimeSpan SlowOriginWindow { get; init; } = TimeSpan.FromSeconds(3);
}
