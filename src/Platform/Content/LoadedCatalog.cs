using System.Runtime.InteropServices;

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
    // Both made on first use: a catalog behind another that answers every key is never searched, and a search is one
    // lookup, not a walk over every entry.
    private Dictionary<string, BundleInfo>? m_Bundles;
    private Dictionary<string, object>? m_EntriesByKeyOrLabel;

    private readonly Lazy<(Catalog Catalog, string Hash)> m_Document;

    internal LoadedCatalog(Catalog catalog, string source, string? remoteBaseUrl, CatalogOrigin origin, string hash, string reason)
        : this(() => (catalog, hash), source, remoteBaseUrl, origin, reason)
    {
        _ = m_Document.Value;
    }

    /// <summary>A catalog read on first use: <paramref name="read"/> runs once, and a failure of it is every use's.</summary>
    internal LoadedCatalog(Func<(Catalog Catalog, string Hash)> read, string source, string? remoteBaseUrl, CatalogOrigin origin, string reason)
    {
        m_Document = new Lazy<(Catalog, string)>(read, LazyThreadSafetyMode.ExecutionAndPublication);
        Source = source;
        RemoteBaseUrl = remoteBaseUrl?.TrimEnd('/');
        Origin = origin;
        Reason = reason;
    }

    public Catalog Catalog => m_Document.Value.Catalog;

    /// <summary>Where the catalog was read from (a file or a URL).</summary>
    public string Source { get; }

    public CatalogOrigin Origin { get; }

    /// <summary>SHA-256 of the catalog document (lower-case hex): which build of the content it is.</summary>
    public string Hash => m_Document.Value.Hash;

    /// <summary>Whether the catalog has been read (one read on first use may not have been yet).</summary>
    internal bool IsRead => m_Document.IsValueCreated;

    /// <summary>Why this copy is the one in use, in a few words.</summary>
    public string Reason { get; internal set; }

    /// <summary>Remote bundles load from here + "/" + name; null when no remote base is known.</summary>
    public string? RemoteBaseUrl { get; }

    /// <summary>Entries addressed by the key or carrying it as a label, in catalog order.</summary>
    public IReadOnlyList<CatalogEntry> Locate(string key) =>
        (m_EntriesByKeyOrLabel ?? Publish(ref m_EntriesByKeyOrLabel, IndexEntries(Catalog.Entries))).GetValueOrDefault(key) switch
        {
            CatalogEntry single => [single],
            List<CatalogEntry> several => several,
            _ => [],
        };

    internal BundleInfo BundleOf(CatalogEntry entry) =>
        (m_Bundles ?? Publish(ref m_Bundles, Catalog.Bundles.ToDictionary(bundle => bundle.Name, StringComparer.Ordinal)))[entry.Bundle];

    /// <summary>
    /// Each key and label with its entries in catalog order: the entry itself when it is the only one (as for nearly
    /// every key), else a list, so that the index costs one slot per key.
    /// </summary>
    private static Dictionary<string, object> IndexEntries(IReadOnlyList<CatalogEntry> entries)
    {
        var index = new Dictionary<string, object>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            Add(index, entry.Key, entry);
            foreach (var label in entry.Labels)
            {
                Add(index, label, entry);
            }
        }

        return index;

        static void Add(Dictionary<string, object> index, string name, CatalogEntry entry)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(index, name, out var exists);
            if (!exists)
            {
                slot = entry;
            }
            else if (slot is CatalogEntry first)
            {
                // An entry whose label repeats its key, or a label twice, is found once.
                if (!ReferenceEquals(first, entry))
                {
                    slot = new List<CatalogEntry> { first, entry };
                }
            }
            else if (slot is List<CatalogEntry> several && !ReferenceEquals(several[^1], entry))
            {
                several.Add(entry);
            }
        }
    }

    /// <summary>The first of racing callers' tables wins; every caller then uses that one.</summary>
    private static T Publish<T>(ref T? field, T made)
        where T : class => Interlocked.CompareExchange(ref field, made, null) ?? made;

    public override string ToString() => Source;
}
