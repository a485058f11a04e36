using System.Net;
using Engine;
using Platform.Http;
using Platform.Storage;

namespace Platform.Content;

/// <summary>
/// Reads catalogs: the packaged one, and remote ones that are accepted only when their hash file matches and their
/// detached signature verifies against the packaged public key, and that were not built before the cached one.
/// Accepted remote catalogs are kept in the cache, so a later start without the network falls back to the last good one.
/// A catalog that one content origin cannot serve, or serves refused, is asked of the next.
/// </summary>
internal sealed class CatalogSource(ContentSettings settings, ContentOrigins origins)
{
    private readonly VerifiedCatalogs m_Verified = new();

    // The older catalogs refused so far, by hash: a catalog asked for again (at start and by the catalog stage) is
    // refused again, but reported once.
    private readonly HashSet<string> m_RefusedOlder = new(StringComparer.Ordinal);

    private string CatalogFolder => Path.Combine(Path.GetFullPath(settings.CacheFolder), "catalogs");

    public string PackagedCatalogPath => Path.Combine(Path.GetFullPath(settings.PackagedFolder), CatalogFiles.PackagedCatalogName);

    /// <summary>
    /// The packaged catalog, read and parsed on first use: behind a remote or cached catalog, which lists every bundle
    /// of the same version, it is asked only for a key the other lacks, so a launch that finds its catalog does not
    /// pay for reading two.
    /// </summary>
    public LoadedCatalog? ReadPackaged()
    {
        var path = PackagedCatalogPath;
        if (!File.Exists(path))
        {
            return null;
        }

        return new LoadedCatalog(
            () =>
            {
                var bytes = File.ReadAllBytes(path);
                return (Catalog.Parse(bytes, path), CatalogFiles.Hash(bytes));
            },
            path,
            BaseOf(settings.RemoteCatalogUrl),
            CatalogOrigin.Packaged,
            "packaged with the application");
    }

    /// <summary>
    /// The remote catalog at <paramref name="url"/> (or the same path at another content origin), from the cache when
    /// its hash file says the cached copy is current. The failure of the last origin tried is the one passed on.
    /// </summary>
    public async Task<LoadedCatalog> FetchAsync(string url)
    {
        var publicKey = ReadPublicKey();
        var cached = ReadCached(url, publicKey);
        var candidates = origins.CandidatesFor(url);
        LoadedCatalog? older = null;
        for (var i = 0; ; i++)
        {
            var candidate = candidates[i];
            var last = i == candidates.Count - 1;
            try
            {
                var (locator, refused) = await FetchFromAsync(candidate, publicKey, cached);
                if (!refused)
                {
                    origins.Answered(candidate);
                    return locator;
                }

                // An origin that has not caught up yet serves the older build; another may have the new one.
                older ??= locator;
                if (last)
                {
                    return older;
                }
            }
            catch (Exception exception) when ((!last || older != null) && exception is ContentException or HttpRequestException or IOException or TimeoutException or TaskCanceledException)
            {
                if (last)
                {
                    return older!;
                }

                Log.Warning($"ContentSystem : Catalog {candidate} failed ({exception.Message}); trying {candidates[i + 1]}.");
            }
        }
    }

    /// <summary>One origin's catalog; refused when it is older than the cached one, which is then the locator.</summary>
    private async Task<(LoadedCatalog Locator, bool Refused)> FetchFromAsync(string url, string publicKey, (Catalog Catalog, string Hash)? cached)
    {
        var expectedHash = (await GetTextAsync(CatalogFiles.HashPath(url))).Trim().ToLowerInvariant();
        if (cached != null && cached.Value.Hash == expectedHash)
        {
            return (new LoadedCatalog(cached.Value.Catalog, url, BaseOf(url), CatalogOrigin.Cached, expectedHash, "the remote hash matches the cached copy"), false);
        }

        var bytes = await GetBytesAsync(url);
        var actualHash = CatalogFiles.Hash(bytes);
        if (actualHash != expectedHash)
        {
            throw new ContentException($"Catalog {url} refused: its SHA-256 {actualHash} does not match its hash file ({expectedHash}).");
        }

        string signature;
        try
        {
            signature = await GetTextAsync(CatalogFiles.SignaturePath(url));
        }
        catch (HttpRequestException exception) when (exception.StatusCode == HttpStatusCode.NotFound)
        {
            throw new ContentException($"Catalog {url} refused: it is not signed.", exception);
        }

        var catalog = m_Verified.Read(bytes, actualHash, signature, publicKey, url)
            ?? throw new ContentException($"Catalog {url} refused: its signature does not verify.");
        if (cached is { Catalog: var held, Hash: var heldHash } && IsOlder(catalog, held))
        {
            // A signed catalog stays signed for ever: an old one served again would bring back old code.
            bool first;
            lock (m_RefusedOlder)
            {
                first = m_RefusedOlder.Add(actualHash);
            }

            if (first)
            {
                Log.Error($"ContentSystem : Catalog {url} refused: it is older ({catalog.Description}) than the cached one ({held.Description}); the cached catalog stays.");
            }

            return (new LoadedCatalog(held, url, BaseOf(url), CatalogOrigin.Cached, heldHash, "a newer copy than the one the server offered"), true);
        }

        Store(url, bytes, signature);
        return (new LoadedCatalog(catalog, url, BaseOf(url), CatalogOrigin.Remote, actualHash, "downloaded, hash and signature verified"), false);
    }

    /// <summary>Built before <paramref name="held"/>; a catalog without a build time counts as older than one with it.</summary>
    private static bool IsOlder(Catalog candidate, Catalog held) =>
        held.BuildTime is { } heldTime && (candidate.BuildTime is not { } time || time < heldTime);

    /// <summary>The last accepted copy of the catalog at <paramref name="url"/>, checked again; null when there is none that verifies.</summary>
    public LoadedCatalog? ReadCached(string url)
    {
        try
        {
            return ReadCached(url, ReadPublicKey()) is { } cached
                ? new LoadedCatalog(cached.Catalog, CachedPath(url), BaseOf(url), CatalogOrigin.Cached, cached.Hash, "the last accepted copy")
                : null;
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>The catalog that was the cached one before the current was accepted (kept for a rollback), checked again; null when there is none that verifies.</summary>
    public LoadedCatalog? ReadPrevious(string url)
    {
        try
        {
            return ReadVerified(PreviousPath(url), ReadPublicKey()) is { } previous
                ? new LoadedCatalog(previous.Catalog, PreviousPath(url), BaseOf(url), CatalogOrigin.Cached, previous.Hash, "the previous version, kept for a rollback")
                : null;
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The names of the previous catalog's bundles, all that the cache cleanup needs of it: its signature is checked,
    /// the rest of it is not read. Null when there is none that verifies.
    /// </summary>
    public List<string>? ReadPreviousBundleNames(string url)
    {
        try
        {
            var path = PreviousPath(url);
            if (ReadSigned(path) is not { } signed)
            {
                return null;
            }

            var hash = CatalogFiles.Hash(signed.Bytes);
            if (!CatalogFiles.VerifyDigest(hash, signed.Signature, ReadPublicKey()))
            {
                Log.Warning($"ContentSystem : Cached catalog {path} does not verify and is ignored.");
                return null;
            }

            return Catalog.ReadBundleNames(signed.Bytes, path);
        }
        catch (ContentException)
        {
            return null;
        }
    }

    private (Catalog Catalog, string Hash)? ReadCached(string url, string publicKey) => ReadVerified(CachedPath(url), publicKey);

    private (Catalog Catalog, string Hash)? ReadVerified(string path, string publicKey)
    {
        if (ReadSigned(path) is not { } signed)
        {
            return null;
        }

        var hash = CatalogFiles.Hash(signed.Bytes);
        if (m_Verified.Read(signed.Bytes, hash, signed.Signature, publicKey, path) is not { } catalog)
        {
            Log.Warning($"ContentSystem : Cached catalog {path} does not verify and is ignored.");
            return null;
        }

        return (catalog, hash);
    }

    /// <summary>A kept catalog and its signature, read under the cache lock; null when either is missing.</summary>
    private (byte[] Bytes, string Signature)? ReadSigned(string path)
    {
        using (CacheLock.HoldToRead(LockPath))
        {
            var signaturePath = CatalogFiles.SignaturePath(path);
            if (!File.Exists(path) || !File.Exists(signaturePath))
            {
                return null;
            }

            return (File.ReadAllBytes(path), File.ReadAllText(signaturePath));
        }
    }

    /// <summary>
    /// Makes the catalog the cached one; the one it replaces, when it differs, becomes the previous one. Under the
    /// cache lock, so another process never reads a catalog beside the signature of another.
    /// </summary>
    private void Store(string url, byte[] bytes, string signature)
    {
        var path = CachedPath(url);
        var signaturePath = CatalogFiles.SignaturePath(path);
        try
        {
            using (CacheLock.Hold(LockPath))
            {
                if (File.Exists(path) && File.Exists(signaturePath))
                {
                    var current = File.ReadAllBytes(path);
                    if (CatalogFiles.Hash(current) != CatalogFiles.Hash(bytes))
                    {
                        var previous = PreviousPath(url);
                        Directory.CreateDirectory(Path.GetDirectoryName(previous)!);
                        AtomicFile.WriteAllBytes(previous, current);
                        AtomicFile.WriteAllBytes(CatalogFiles.SignaturePath(previous), File.ReadAllBytes(signaturePath));
                    }
                }

                AtomicFile.WriteAllBytes(path, bytes);
                AtomicFile.WriteAllBytes(signaturePath, System.Text.Encoding.UTF8.GetBytes(signature));
            }
        }
        catch (Exception exception) when (exception is UnauthorizedAccessException || (exception is IOException io && !CacheLock.IsHeldElsewhere(io)))
        {
            // Not the origin's fault: another origin's copy could not be kept either.
            throw StorageException.Of(path, exception);
        }
    }

    private string LockPath => Path.Combine(CatalogFolder, "catalogs.lock");

    private string PreviousPath(string url) => Path.Combine(CatalogFolder, "previous", Path.GetFileName(CachedPath(url)));

    /// <summary>Cached catalogs are named by the URL's file name, which must be a plain name.</summary>
    private string CachedPath(string url)
    {
        var name = Path.GetFileName(new Uri(url).AbsolutePath);
        if (!Catalog.IsSafeFileName(name))
        {
            throw new ContentException($"Catalog URL {url} does not end in a plain file name.");
        }

        return Path.Combine(CatalogFolder, name);
    }

    private string ReadPublicKey()
    {
        var path = Path.Combine(Path.GetFullPath(settings.PackagedFolder), CatalogFiles.PublicKeyName);
        if (!File.Exists(path))
        {
            throw new ContentException($"No public key is packaged ({path}), so no remote catalog can be trusted.");
        }

        return File.ReadAllText(path);
    }

    private static string? BaseOf(string? url)
    {
        if (url == null)
        {
            return null;
        }

        var slash = url.LastIndexOf('/');
        return slash > "http://".Length ? url[..slash] : url;
    }

    private Task<byte[]> GetBytesAsync(string url) => HttpTransport.GetBytesAsync(url, settings.Timeouts);

    private async Task<string> GetTextAsync(string url) => System.Text.Encoding.UTF8.GetString(await GetBytesAsync(url));
}
