using System.Globalization;
using System.IO.Compression;
using Engine;
using Engine.Scenes;

namespace Platform.Content;

/// <summary>
/// The run side of the content system: catalogs (resource locators), download size and dependency download, asset,
/// template and scene loading, and reference counting so that releases close bundles. Every operation starts on the
/// main thread and returns a handle at once; file, network and decoding work runs on the thread pool and the outcome
/// is set on the main thread.
/// </summary>
public sealed class ContentSystem
{
    private readonly BundleStore m_Store;
    private readonly CatalogSource m_Catalogs;
    private readonly AssetDecoders m_Decoders = new();
    private readonly List<LoadedCatalog> m_LoadedCatalogs = [];
    private readonly Dictionary<string, Task<LoadedBundle>> m_BundleLoads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<LoadedAsset>> m_AssetLoads = new(StringComparer.Ordinal);
    private readonly Dictionary<object, List<ContentOperation>> m_Holders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LoadedScene, LoadedAsset> m_Scenes = [];
    private readonly Dictionary<string, LabelDownload> m_LabelDownloads = new(StringComparer.Ordinal);

    private static State Now => EngineContext.Current.State<State>();

    public ContentSystem(ContentSettings settings)
    {
        Settings = settings;
        Origins = new ContentOrigins(settings.Origins, settings.CacheFolder);
        m_Store = new BundleStore(settings, Origins);
        m_Catalogs = new CatalogSource(settings, Origins);
    }

    /// <summary>The running engine's content system; the launcher hands it the one it built from the settings.</summary>
    public static ContentSystem Current
    {
        get => Now.Content ??= new ContentSystem(new ContentSettings());
        set => Now.Content = value;
    }

    /// <summary>The running engine's content system if one was made; unlike <see cref="Current"/>, asking makes none.</summary>
    public static ContentSystem? Configured => Now.Content;

    public ContentSettings Settings { get; }

    /// <summary>The CDN roots requests fail over between, and the one tried first.</summary>
    public ContentOrigins Origins { get; }

    /// <summary>How many bundles download at once and how many bytes a second they get, for every download of this system; change them at any time.</summary>
    public DownloadLimits Limits => m_Store.Limits;

    /// <summary>Catalogs in lookup order: the first that knows a key answers for it.</summary>
    public IReadOnlyList<LoadedCatalog> LoadedCatalogs => m_LoadedCatalogs;

    /// <summary>Bundles open now (each holds at least one loaded asset).</summary>
    public int OpenBundleCount => m_BundleLoads.Values.Count(load => load.IsCompletedSuccessfully);

    /// <summary>How many loaded assets hold the bundle open; 0 when it is closed.</summary>
    public int BundleReferenceCount(string bundleName) =>
        m_BundleLoads.TryGetValue(bundleName, out var load) && load.IsCompletedSuccessfully ? load.Result.ReferenceCount : 0;

    /// <summary>Live handles holding this asset or instance; 0 once every one is released.</summary>
    public int ReferenceCount(object loaded) => m_Holders.TryGetValue(loaded, out var holders) ? holders.Count : 0;

    /// <summary>Why initialisation fell back from the remote catalog (to the cached or the packaged one); null when it did not.</summary>
    public string? RemoteCatalogProblem { get; private set; }

    /// <summary>The folder of downloaded bundles and catalogs.</summary>
    public string CacheFolder => Path.GetFullPath(Settings.CacheFolder);

    /// <summary>Every open bundle with the number of loaded assets holding it, into a list the caller reuses.</summary>
    public void GetLoadedBundles(List<LoadedBundleInfo> results)
    {
        results.Clear();
        foreach (var load in m_BundleLoads.Values)
        {
            if (load.IsCompletedSuccessfully)
            {
                var bundle = load.Result;
                results.Add(new LoadedBundleInfo(bundle.Info.Name, bundle.ReferenceCount, bundle.Info.Size, bundle.Info.Location));
            }
        }
    }

    /// <summary>Bundles being downloaded now with the bytes received so far, into a list the caller reuses.</summary>
    public void GetDownloads(List<DownloadInfo> results) => m_Store.GetTransfers(results);

    /// <summary>Adds an asset type, e.g. decoded audio clips; <paramref name="decode"/> gets the asset's name and bytes.</summary>
    public void RegisterDecoder<T>(AssetType type, Func<string, byte[], T> decode, bool onMainThread = false)
        where T : class => m_Decoders.Register(type, onMainThread, decode);

    /// <summary>
    /// Loads the packaged catalog, then this version's remote catalog when it is newer than the cached one and its
    /// signature verifies. A refused or unreachable remote catalog falls back to the cached, then the packaged one,
    /// with a warning that says why; the operation fails only when no catalog is left.
    /// </summary>
    public ContentOperation InitializeAsync()
    {
        var operation = new ContentOperation("initialize");
        Run(operation, async () =>
        {
            var packaged = m_Catalogs.ReadPackaged();
            var remote = await Task.Run(ReadRemoteOrCachedAsync);
            if (remote == null && packaged != null)
            {
                // The packaged catalog is the one in use: read here, on the pool, so that a broken one fails the start.
                await Task.Run(() => packaged.Catalog);
            }

            await MainThread.SwitchTo();
            m_LoadedCatalogs.Clear();
            m_LoadedCatalogs.AddRange(new[] { remote, packaged }.OfType<LoadedCatalog>());
            if (m_LoadedCatalogs.Count == 0)
            {
                throw new ContentException($"No content catalog: none is packaged at {m_Catalogs.PackagedCatalogPath} and no remote catalog is available.");
            }

            ContentResolver.Loader = ResolveReferenceAsync;
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>
    /// Bytes still to download for a key or label: of each remote bundle not in the cache with the right hash, its
    /// patch where the cache holds the earlier version the patch starts from, else the whole bundle.
    /// </summary>
    public ContentOperation<long> GetDownloadSizeAsync(string key)
    {
        var operation = new ContentOperation<long>(key);
        Run(operation, async () =>
        {
            var (locator, entries) = Locate(key);
            var plans = await m_Store.PlanAsync(await MissingBundlesAsync(RemoteBundles(locator, entries)));
            await MainThread.SwitchTo();
            operation.Succeed(plans.Sum(plan => plan.Patch?.Size ?? plan.Bundle.Size));
        });
        return operation;
    }

    /// <summary>Downloads every missing bundle of a key or label, several at a time, with a byte status.</summary>
    public DownloadOperation DownloadDependenciesAsync(string key)
    {
        var transfers = new List<BundleTransfer>();
        var total = 0L;
        var status = () =>
        {
            lock (transfers)
            {
                // A patch given up for the whole bundle adds the bundle to the total, so the total can grow.
                return transfers.Count == 0
                    ? new DownloadProgress(total, 0)
                    : new DownloadProgress(transfers.Sum(transfer => transfer.Expected), transfers.Sum(transfer => transfer.Task.IsCompletedSuccessfully ? transfer.Expected : transfer.Received));
            }
        };
        var operation = new DownloadOperation(key, status);
        Run(operation, async () =>
        {
            var (locator, entries) = Locate(key);
            var remote = RemoteBundles(locator, entries).ToList();
            // Until the cache is measured the total is every remote bundle not yet verified here, so a poll never sees
            // all bytes downloaded before anything was.
            lock (transfers)
            {
                total = remote.Where(bundle => m_Store.ProgressOf(bundle) < 1f).Sum(bundle => bundle.Size);
            }

            var plans = await m_Store.PlanAsync(await MissingBundlesAsync(remote));
            lock (transfers)
            {
                total = plans.Sum(plan => plan.Patch?.Size ?? plan.Bundle.Size);
                transfers.AddRange(plans.Select(plan => m_Store.Fetch(plan.Bundle, RemoteBase(locator, plan.Bundle), plan.Patch)));
            }

            await Task.WhenAll(transfers.Select(transfer => transfer.Task));
            await MainThread.SwitchTo();
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>
    /// Downloads every missing remote bundle of a label while the game runs, with a handle to follow, pause, resume or
    /// cancel it. Asking again for a label whose download is running or paused gives the same handle; one that has
    /// ended gets a new download, which finds at once what is already here.
    /// </summary>
    public LabelDownload DownloadLabel(string label)
    {
        if (m_LabelDownloads.TryGetValue(label, out var current) && current.Status is LabelDownloadStatus.Downloading or LabelDownloadStatus.Paused)
        {
            return current;
        }

        var download = new LabelDownload(label, this, m_Store, Settings.Clock);
        m_LabelDownloads[label] = download;
        download.Start();
        return download;
    }

    /// <summary>The label downloads started so far, the last one per label, into a list the caller reuses.</summary>
    public void GetLabelDownloads(List<LabelDownload> results)
    {
        results.Clear();
        results.AddRange(m_LabelDownloads.Values);
    }

    /// <summary>
    /// Deletes cached bundles that neither the catalogs in use, the current cached catalog nor the previous one (kept
    /// for a rollback) list, unless they are open or downloading, and partial files left unwritten for a day; logs the
    /// cache's size before and after. Without any remote catalog known it deletes no bundle. An earlier bundle that a
    /// patch of a bundle in use or cached starts from stays until that bundle is in the cache.
    /// </summary>
    public ContentOperation<CacheCleanup> CleanCacheAsync()
    {
        var operation = new ContentOperation<CacheCleanup>("cache cleanup");
        var keep = new HashSet<string>(m_BundleLoads.Keys, StringComparer.Ordinal);
        var inUse = m_LoadedCatalogs.ToArray();
        var url = Settings.RemoteCatalogUrl;
        var now = Settings.Clock.GetUtcNow();
        Run(operation, async () =>
        {
            var result = await Task.Run(() =>
            {
                // Here, not in the caller's frame: a catalog in use that was not read yet (the packaged one behind
                // the remote, as a rule) is read now.
                var listed = new List<BundleInfo>();
                var known = false;
                foreach (var locator in inUse)
                {
                    known |= locator.Origin != CatalogOrigin.Packaged;
                    listed.AddRange(locator.Catalog.Bundles);
                }

                if (url != null)
                {
                    var (cached, previous) = (m_Catalogs.ReadCached(url), m_Catalogs.ReadPreviousBundleNames(url));
                    known |= cached != null || previous != null;
                    listed.AddRange(cached?.Catalog.Bundles ?? []);

                    // A rollback needs the previous version's bundles, not the ones its patches start from.
                    keep.UnionWith(previous ?? []);
                }

                foreach (var bundle in listed)
                {
                    keep.Add(bundle.Name);
                    if (bundle.Patches != null && !File.Exists(m_Store.PathOf(bundle)))
                    {
                        keep.UnionWith(bundle.Patches.Select(patch => patch.From));
                    }
                }

                return m_Store.Clean(keep, deleteBundles: known, now);
            });
            await MainThread.SwitchTo();
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"ContentSystem : Cache cleaned: {result.BytesBefore} bytes before, {result.BytesAfter} bytes after; deleted {result.DeletedBundles.Count} unused bundle(s) and {result.DeletedLeftovers} leftover file(s)."));
            operation.Succeed(result);
        });
        return operation;
    }

    /// <summary>Ends the downloads in flight where they are, keeping their partial files; done when they have let go of them.</summary>
    public Task StopDownloads() => m_Store.StopDownloads();

    /// <summary>Loads the first asset of a key (or label) that can be read as <typeparamref name="T"/>.</summary>
    public ContentOperation<T> LoadAssetAsync<T>(string key)
        where T : class
    {
        var operation = new ContentOperation<T>(key);
        Run(operation, async () =>
        {
            var asset = await AcquireAsync(key, typeof(T), operation);
            operation.Succeed((T)asset.Asset, Hold(operation, asset.Asset, () => ReleaseAsset(asset)));
        });
        return operation;
    }

    /// <summary>Instantiates a template by cloning; the copy goes under <paramref name="parent"/> or to the active scene's root.</summary>
    public ContentOperation<SceneObject> InstantiateAsync(string key, Transform? parent = null)
    {
        var operation = new ContentOperation<SceneObject>(key);
        Run(operation, async () =>
        {
            var template = await AcquireAsync(key, typeof(SceneTemplate), operation);
            SceneObject? instance;
            try
            {
                instance = ((SceneTemplate)template.Asset).Instantiate(parent);
            }
            catch
            {
                ReleaseAsset(template);
                throw;
            }

            if (instance == null)
            {
                ReleaseAsset(template);
                throw new ContentException($"Template \"{key}\" holds no object to instantiate.");
            }

            operation.Succeed(instance, Hold(operation, instance, () =>
            {
                if (!instance.IsDestroyed)
                {
                    SceneObject.Destroy(instance);
                }

                ReleaseAsset(template);
            }));
        });
        return operation;
    }

    /// <summary>
    /// Loads a scene document and builds it (single mode replaces the open scenes). The scene's content stays loaded
    /// until the scene is unloaded, through <see cref="UnloadSceneAsync"/> or by a later single-mode load; a handle
    /// released before it completes builds nothing.
    /// </summary>
    public ContentOperation<LoadedScene> LoadSceneAsync(string key, SceneLoadMode mode = SceneLoadMode.Single, bool activateOnLoad = true)
    {
        var operation = new ContentOperation<LoadedScene>(key);
        Run(operation, async () =>
        {
            var document = await AcquireAsync(key, typeof(SceneDocument), operation);
            var scene = new LoadedScene(key, (SceneDocument)document.Asset, mode, _ => ReleaseUnloadedScenes());
            if (!operation.IsValid)
            {
                // Given up while loading: the scene is neither built (a single-mode load would close the open scenes) nor kept.
                ReleaseAsset(document);
                operation.Succeed(scene);
                return;
            }

            m_Scenes[scene] = document;
            if (activateOnLoad)
            {
                scene.Activate();
            }

            operation.Succeed(scene);
        });
        return operation;
    }

    public ContentOperation<LoadedScene> UnloadSceneAsync(LoadedScene scene, bool autoReleaseHandle = true)
    {
        var operation = new ContentOperation<LoadedScene>(scene.Key);
        Run(operation, () =>
        {
            if (!m_Scenes.Remove(scene, out var document))
            {
                throw new ContentException($"Scene \"{scene.Key}\" is not loaded.");
            }

            if (scene.Scene != null)
            {
                SceneManager.UnloadScene(scene.Scene);
            }

            ReleaseAsset(document);
            operation.Succeed(scene);
            if (autoReleaseHandle)
            {
                operation.Release();
            }

            return Task.CompletedTask;
        });
        return operation;
    }

    /// <summary>Loads every entry of a key or label as a text asset, calling <paramref name="loaded"/> for each before completing.</summary>
    public ContentOperation<IReadOnlyList<TextContent>> LoadAllTextContentAsync(string key, Action<TextContent>? loaded)
    {
        var operation = new ContentOperation<IReadOnlyList<TextContent>>(key);
        Run(operation, async () =>
        {
            var (locator, entries) = Locate(key);
            var assets = new List<LoadedAsset>();
            try
            {
                foreach (var entry in entries)
                {
                    var asset = await AcquireEntryAsync(locator, entry, typeof(TextContent));
                    assets.Add(asset);
                    loaded?.Invoke((TextContent)asset.Asset);
                }
            }
            catch
            {
                assets.ForEach(ReleaseAsset);
                throw;
            }

            operation.Succeed([.. assets.Select(asset => (TextContent)asset.Asset)], () => assets.ForEach(ReleaseAsset));
        });
        return operation;
    }

    /// <summary>Forgets every catalog loaded so far; what is loaded stays loaded.</summary>
    public void ClearLoadedCatalogs() => m_LoadedCatalogs.Clear();

    /// <summary>Adds the signed catalog at <paramref name="url"/> in front of the others; its bundles load from beside it.</summary>
    public ContentOperation<LoadedCatalog> LoadContentCatalogAsync(string url)
    {
        var operation = new ContentOperation<LoadedCatalog>(url);
        Run(operation, async () =>
        {
            var locator = await Task.Run(() => m_Catalogs.FetchAsync(url));
            await MainThread.SwitchTo();
            m_LoadedCatalogs.Insert(0, locator);
            operation.Succeed(locator);
        });
        return operation;
    }

    /// <summary>
    /// Adds the catalog that was cached before the current one (the previous version of the content, kept by every
    /// update for a rollback) in front of the others; fails when none is cached or it no longer verifies.
    /// </summary>
    public ContentOperation<LoadedCatalog> LoadPreviousCatalogAsync()
    {
        var url = Settings.RemoteCatalogUrl;
        var operation = new ContentOperation<LoadedCatalog>("previous catalog");
        Run(operation, async () =>
        {
            var locator = (url == null ? null : await Task.Run(() => m_Catalogs.ReadPrevious(url)))
                ?? throw new ContentException($"No previous catalog of {url ?? "the remote catalog"} is cached.");
            await MainThread.SwitchTo();
            m_LoadedCatalogs.Insert(0, locator);
            operation.Succeed(locator);
        });
        return operation;
    }

    /// <summary>Whether a previous version of the remote catalog is cached, verified, so that a rollback to it can start.</summary>
    public bool HasPreviousCatalog => Settings.RemoteCatalogUrl is { } url && m_Catalogs.ReadPrevious(url) != null;

    public void Release(ContentOperation operation) => operation.Release();

    /// <summary>Releases one load of an asset or one instance (destroying it); false when the object was not loaded here.</summary>
    public bool Release(object loaded)
    {
        if (!m_Holders.TryGetValue(loaded, out var holders) || holders.Count == 0)
        {
            Log.Warning($"ContentSystem : Release of {loaded}, which the content system did not load or has released already.");
            return false;
        }

        holders[^1].Release();
        return true;
    }

    private async Task<LoadedCatalog?> ReadRemoteOrCachedAsync()
    {
        RemoteCatalogProblem = null;
        if (Settings.RemoteCatalogUrl is not { } url)
        {
            RemoteCatalogProblem = "no remote catalog is configured";
            return null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
        {
            // The URL comes from the remote settings: a broken one is a refused catalog like any other, not a failed start.
            RemoteCatalogProblem = $"the remote catalog URL '{url}' is not an http or https URL";
            Log.Warning($"ContentSystem : Remote catalog not used ({RemoteCatalogProblem}); using the packaged catalog.");
            return null;
        }

        try
        {
            return await m_Catalogs.FetchAsync(url);
        }
        catch (Exception exception) when (exception is ContentException or HttpRequestException or IOException or TaskCanceledException or TimeoutException)
        {
            var cached = m_Catalogs.ReadCached(url);
            var fallback = cached != null ? "the cached catalog" : "the packaged catalog";
            Log.Warning($"ContentSystem : Remote catalog {url} not used ({exception.Message}); using {fallback}.");
            RemoteCatalogProblem = exception.Message;
            if (cached != null)
            {
                cached.Reason = "the remote catalog was not used: " + exception.Message;
            }

            return cached;
        }
    }

    private (LoadedCatalog Locator, List<CatalogEntry> Entries) Locate(string key)
    {
        foreach (var locator in m_LoadedCatalogs)
        {
            var entries = locator.Locate(key).ToList();
            if (entries.Count > 0)
            {
                return (locator, entries);
            }
        }

        throw new ContentException(m_LoadedCatalogs.Count == 0
            ? $"No content catalog is loaded to look up \"{key}\"."
            : $"No content has the key \"{key}\".");
    }

    /// <summary>The remote bundles of a key or label and the base URL they download from (empty when there are none).</summary>
    internal (string BaseUrl, List<BundleInfo> Bundles) RemoteBundlesOf(string key)
    {
        var (locator, entries) = Locate(key);
        var bundles = RemoteBundles(locator, entries).ToList();
        return (bundles.Count == 0 ? string.Empty : RemoteBase(locator, bundles[0]), bundles);
    }

    /// <summary>
    /// The bundles that are not here with the right hash, in the order given. Every bundle is checked at once, each on
    /// the pool, so the caller resumes once, after the slowest check, instead of once per bundle.
    /// </summary>
    internal async Task<List<BundleInfo>> MissingBundlesAsync(IEnumerable<BundleInfo> remoteBundles)
    {
        var checks = remoteBundles.Select(bundle => (Bundle: bundle, Present: m_Store.IsPresentAsync(bundle))).ToList();
        await Task.WhenAll(checks.Select(check => check.Present));
        return [.. checks.Where(check => !check.Present.Result).Select(check => check.Bundle)];
    }

    private static IEnumerable<BundleInfo> RemoteBundles(LoadedCatalog locator, IEnumerable<CatalogEntry> entries) =>
        entries.Select(locator.BundleOf).Where(bundle => bundle.Location == BundleLocation.Remote).Distinct<BundleInfo>(ReferenceEqualityComparer.Instance);

    private static string RemoteBase(LoadedCatalog locator, BundleInfo bundle) =>
        locator.RemoteBaseUrl ?? throw new ContentException($"Bundle {bundle.Name} is remote but catalog {locator.Source} has no remote base URL.");

    private async Task<LoadedAsset> AcquireAsync(string key, Type type, ContentOperation operation)
    {
        var (locator, entries) = Locate(key);
        var entry = entries.FirstOrDefault(candidate => m_Decoders.CanDecode(candidate, type)) ?? entries[0];
        var bundle = locator.BundleOf(entry);
        // Getting the bundle is most of a load; reading and decoding the asset is the last tenth.
        operation.Progress = () => 0.9f * m_Store.ProgressOf(bundle);
        return await AcquireEntryAsync(locator, entry, type);
    }

    /// <summary>The shared loaded asset for an entry as a type, one reference more; on the main thread when it returns.</summary>
    private async Task<LoadedAsset> AcquireEntryAsync(LoadedCatalog locator, CatalogEntry entry, Type type)
    {
        var decoder = m_Decoders.For(entry, type);
        var id = $"{entry.Bundle}/{entry.Path}|{type.FullName}";
        while (true)
        {
            if (!m_AssetLoads.TryGetValue(id, out var load) || load.IsFaulted || load.IsCanceled)
            {
                load = LoadEntryAsync(locator, entry, decoder, id);
                m_AssetLoads[id] = load;
            }

            LoadedAsset asset;
            try
            {
                asset = await load;
            }
            finally
            {
                await MainThread.SwitchTo();
            }

            // A caller that resumed first may have taken the shared asset and let it go again (its handle was released
            // while loading), which freed it; then this caller loads it afresh.
            if (m_AssetLoads.TryGetValue(id, out var current) && current == load)
            {
                asset.ReferenceCount++;
                return asset;
            }
        }
    }

    private async Task<LoadedAsset> LoadEntryAsync(LoadedCatalog locator, CatalogEntry entry, AssetDecoders.Decoder decoder, string id)
    {
        var bundle = await AcquireBundleAsync(locator, locator.BundleOf(entry));
        try
        {
            // Forced to yield even when the read finished first: the caller then always gets its handle back before
            // the load completes, instead of on a whim of the thread pool.
            var bytes = await Task.Run(() => bundle.Read(entry.Path)).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            var asset = decoder.OnMainThread ? null : await Task.Run(() => decoder.Decode(entry, bytes));
            await MainThread.SwitchTo();
            return new LoadedAsset(id, asset ?? decoder.Decode(entry, bytes), bundle);
        }
        catch
        {
            await MainThread.SwitchTo();
            m_AssetLoads.Remove(id);
            ReleaseBundle(bundle);
            throw;
        }
    }

    /// <summary>The open bundle, one reference more; the file is verified (or downloaded and verified) before it opens.</summary>
    private async Task<LoadedBundle> AcquireBundleAsync(LoadedCatalog locator, BundleInfo info)
    {
        if (!m_BundleLoads.TryGetValue(info.Name, out var load) || load.IsFaulted || load.IsCanceled)
        {
            load = Task.Run(async () =>
            {
                var path = await m_Store.ProvideAsync(info, info.Location == BundleLocation.Remote ? RemoteBase(locator, info) : null);
                try
                {
                    return new LoadedBundle(info, ZipFile.OpenRead(path));
                }
                catch (InvalidDataException exception)
                {
                    throw new ContentException($"Bundle {info.Name} is not a readable archive: {exception.Message}", exception);
                }
            });
            m_BundleLoads[info.Name] = load;
        }

        LoadedBundle bundle;
        try
        {
            bundle = await load;
        }
        catch
        {
            await MainThread.SwitchTo();
            if (m_BundleLoads.TryGetValue(info.Name, out var failed) && failed == load)
            {
                m_BundleLoads.Remove(info.Name);
            }

            throw;
        }

        await MainThread.SwitchTo();
        bundle.ReferenceCount++;
        return bundle;
    }

    private void ReleaseAsset(LoadedAsset asset)
    {
        if (--asset.ReferenceCount > 0)
        {
            return;
        }

        m_AssetLoads.Remove(asset.Id);
        if (asset.Asset is SceneTemplate template)
        {
            template.Destroy();
        }

        ReleaseBundle(asset.Bundle);
    }

    private void ReleaseBundle(LoadedBundle bundle)
    {
        if (--bundle.ReferenceCount > 0)
        {
            return;
        }

        m_BundleLoads.Remove(bundle.Info.Name);
        bundle.Dispose();
    }

    /// <summary>Scenes closed by a single-mode load give back their content.</summary>
    private void ReleaseUnloadedScenes()
    {
        foreach (var (scene, document) in m_Scenes.Where(pair => pair.Key.Scene is { IsLoaded: false }).ToList())
        {
            m_Scenes.Remove(scene);
            ReleaseAsset(document);
        }
    }

    /// <summary>Registers the handle as a holder of the object and returns what its release does.</summary>
    private Action Hold(ContentOperation operation, object loaded, Action free)
    {
        if (!m_Holders.TryGetValue(loaded, out var holders))
        {
            holders = [];
            m_Holders[loaded] = holders;
        }

        holders.Add(operation);
        return () =>
        {
            holders.Remove(operation);
            if (holders.Count == 0)
            {
                m_Holders.Remove(loaded);
            }

            free();
        };
    }

    /// <summary>Components' content references resolve here; what they load stays loaded for the process.</summary>
    private async Task<object?> ResolveReferenceAsync(ContentReference reference, Type type)
    {
        if (PackagedImages.Load(reference, type) is { } image)
        {
            return image;
        }

        var key = reference.Key ?? reference.Label!;
        await MainThread.SwitchTo();
        var asset = await AcquireAsync(key, type, new ContentOperation(key));
        return asset.Asset;
    }

    /// <summary>
    /// Runs an operation's work from the caller's thread up to its first wait; any failure completes the handle as
    /// failed, on the main thread. Not async void: the work may outlive its caller, and nothing may wait on it.
    /// </summary>
    private static void Run(ContentOperation operation, Func<Task> work) => _ = RunAsync(operation, work);

    private static async Task RunAsync(ContentOperation operation, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception exception)
        {
            await MainThread.SwitchTo();
            var failure = exception is ContentException ? exception : new ContentException($"{operation.Name}: {exception.Message}", exception);
            Log.Error($"ContentSystem : {failure.Message}");
            operation.Fail(failure);
        }
    }

    /// <summary>The content system one engine runs on.</summary>
    internal sealed class State
    {
        public ContentSystem? Content;
    }
}
