namespace Platform.Content;

/// <summary>One loaded catalog and where its bundles come from.</summary>
public sealed class ResourceLocator
{
    private readonly Dictionary<string, BundleInfo> m_Bundles;

    internal ResourceLocator(Catalog catalog, string source, string? remoteBaseUrl)
    {
        Catalog = catalog;
        Source = source;
        RemoteBaseUrl = remoteBaseUrl?.TrimEnd('/');
        m_Bundles = catalog.Bundles.ToDictionary(bundle => bundle.Name, StringComparer.Ordinal);
    }

    public Catalog Catalog { get; }

    /// <summary>Where the catalog was read from (a file or a URL).</summary>
    public string Source { get; }

    /// <summary>Remote bundles load from here + "/" + name; null when no remote base is known.</summary>
    public string? RemoteBaseUrl { get; }

    /// <summary>Entries addressed by the key or carrying it as a label, in catalog order.</summary>
    public IEnumerable<CatalogEntry> Locate(string key) =>
        Catalog.Entries.Where(entry => entry.Key == key || entry.Labels.Contains(key, StringComparer.Ordinal));

    internal BundleInfo BundleOf(CatalogEntry entry) => m_Bundles[entry.Bundle];

    public override string ToString() => Source;
}
