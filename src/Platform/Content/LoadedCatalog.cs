namespace Platform.Content;

/// <summary>Where a catalog in use came from.</summary>
public enum CatalogOrigin
{
    Packaged,
    Remote,
    Cached,
}

/// <summary>One loaded catalog and where its bundles come from.</summary>
public sealed class LoadedCatalog
{
    private readonly Dictionary<string, BundleInfo> m_Bundles;

    internal LoadedCatalog(Catalog catalog, string source, string? remoteBaseUrl, CatalogOrigin origin, string hash, string reason)
    {
        Catalog = catalog;
        Source = source;
        RemoteBaseUrl = remoteBaseUrl?.TrimEnd('/');
        Origin = origin;
        Hash = hash;
        Reason = reason;
        m_Bundles = catalog.Bundles.ToDictionary(bundle => bundle.Name, StringComparer.Ordinal);
    }

    public Catalog Catalog { get; }

    /// <summary>Where the catalog was read from (a file or a URL).</summary>
    public string Source { get; }

    public CatalogOrigin Origin { get; }

    /// <summary>SHA-256 of the catalog document (lower-case hex): which build of the content it is.</summary>
    public string Hash { get; }

    /// <summary>Why this copy is the one in use, in a few words.</summary>
    public string Reason { get; internal set; }

    /// <summary>Remote bundles load from here + "/" + name; null when no remote base is known.</summary>
    public string? RemoteBaseUrl { get; }

    /// <summary>Entries addressed by the key or carrying it as a label, in catalog order.</summary>
    public IEnumerable<CatalogEntry> Locate(string key) =>
        Catalog.Entries.Where(entry => entry.Key == key || entry.Labels.Contains(key, StringComparer.Ordinal));

    internal BundleInfo BundleOf(CatalogEntry entry) => m_Bundles[entry.Bundle];

    public override string ToString() => Source;
}
