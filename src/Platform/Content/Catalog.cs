using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>One entry of the catalog, found by its key: the bundle and the path inside it that hold it, its type and its labels.</summary>
public sealed record CatalogEntry(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("type")] AssetType Type,
    [property: JsonPropertyName("bundle")] string Bundle,
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("labels")] IReadOnlyList<string> Labels);

/// <summary>A zip archive of assets, with the size and SHA-256 (lower-case hex) it must have.</summary>
public sealed record BundleInfo(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("sha256")] string Sha256,
    [property: JsonPropertyName("location")] BundleLocation Location)
{
    /// <summary>Patches that make this bundle from an earlier version of it, the newest version first; null when there are none.</summary>
    [JsonPropertyName("patches")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<BundlePatch>? Patches { get; init; }
}

/// <summary>
/// A file beside the bundles that turns the earlier bundle <see cref="From"/> (which must have <see cref="FromSize"/>
/// and <see cref="FromSha256"/>) into the bundle that lists it; the patch itself has <see cref="Size"/> and <see cref="Sha256"/>.
/// </summary>
public sealed record BundlePatch(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("sha256")] string Sha256,
    [property: JsonPropertyName("from")] string From,
    [property: JsonPropertyName("fromSize")] long FromSize,
    [property: JsonPropertyName("fromSha256")] string FromSha256)
{
    /// <summary>The earlier bundle as the cache knows bundles: remote, with its size and hash.</summary>
    public BundleInfo Source => new(From, FromSize, FromSha256, BundleLocation.Remote);
}

/// <summary>
/// The catalog document. Remote bundles are named relative to the folder the catalog was fetched from, so one catalog
/// works on any CDN root; bundle names are plain file names, since they become files of the cache folder.
/// </summary>
public sealed record Catalog(
    [property: JsonPropertyName("formatVersion")] int FormatVersion,
    [property: JsonPropertyName("bundles")] IReadOnlyList<BundleInfo> Bundles,
    [property: JsonPropertyName("entries")] IReadOnlyList<CatalogEntry> Entries)
{
    public const int CurrentFormatVersion = 1;

    /// <summary>The content version the build was given (the settings' resVersionLabel); shown in logs.</summary>
    [JsonPropertyName("contentVersion")]
    public string? ContentVersion { get; init; }

    /// <summary>When the catalog was built (UTC). Signed with the rest, so a client can refuse an older catalog replayed to it.</summary>
    [JsonPropertyName("buildTime")]
    public DateTimeOffset? BuildTime { get; init; }

    /// <summary>"content 7, built 2026-12-23T20:25:00Z", for log lines.</summary>
    [JsonIgnore]
    public string Description =>
        $"content {ContentVersion ?? "?"}, built {(BuildTime is { } time ? time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : "at an unknown time")}";

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, CatalogJson.Default.Catalog);

    /// <summary>Parses and checks a catalog; anything malformed or unsafe is a <see cref="ContentException"/> naming the source.</summary>
    public static Catalog Parse(ReadOnlySpan<byte> json, string source)
    {
        var catalog = Read(json, source, static document => CatalogReader.Read(document));

        if (catalog?.Bundles == null || catalog.Entries == null)
        {
            throw new ContentException($"Catalog {source} is not valid: it needs \"bundles\" and \"entries\".");
        }

        if (catalog.FormatVersion != CurrentFormatVersion)
        {
            throw new ContentException($"Catalog {source} has format version {catalog.FormatVersion}; this build reads {CurrentFormatVersion}.");
        }

        catalog.Check(source);
        return catalog;
    }

    /// <summary>
    /// The names of the bundles a catalog lists, and nothing else of it: enough to keep their files. Only what is not
    /// JSON or has a member of the wrong kind is refused, as <see cref="Parse"/> refuses it; the checks are not made.
    /// </summary>
    internal static List<string> ReadBundleNames(ReadOnlySpan<byte> json, string source) =>
        Read(json, source, static document => CatalogReader.ReadBundleNames(document));

    private delegate T DocumentReader<T>(ReadOnlySpan<byte> document);

    private static T Read<T>(ReadOnlySpan<byte> json, string source, DocumentReader<T> read)
    {
        // Signed and hashed as it is, read without its UTF-8 byte-order mark, which the JSON reader refuses.
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }

        try
        {
            return read(json);
        }
        catch (JsonException exception)
        {
            throw new ContentException($"Catalog {source} is not valid: {exception.Message}", exception);
        }
    }

    private void Check(string source)
    {
        var names = new HashSet<string>(Bundles.Count, StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            if (!IsSafeFileName(bundle?.Name))
            {
                throw new ContentException($"Catalog {source} refused: bundle name \"{bundle?.Name}\" would leave the cache folder.");
            }

            if (bundle!.Size < 0 || !IsSha256(bundle.Sha256))
            {
                throw new ContentException($"Catalog {source} refused: bundle \"{bundle.Name}\" needs a size and a SHA-256.");
            }

            if (!Enum.IsDefined(bundle.Location))
            {
                throw new ContentException($"Catalog {source} refused: bundle \"{bundle.Name}\" has the unknown location {(int)bundle.Location}.");
            }

            if (!names.Add(bundle.Name))
            {
                throw new ContentException($"Catalog {source} refused: bundle \"{bundle.Name}\" is listed twice.");
            }

            foreach (var patch in bundle.Patches ?? [])
            {
                if (patch == null || !IsSafeFileName(patch.Name) || !IsSafeFileName(patch.From) || patch.Size <= 0 || patch.FromSize <= 0
                    || !IsSha256(patch.Sha256) || !IsSha256(patch.FromSha256) || bundle.Location != BundleLocation.Remote)
                {
                    throw new ContentException($"Catalog {source} refused: a patch of bundle \"{bundle.Name}\" needs plain file names, sizes and SHA-256s, and only remote bundles have patches.");
                }
            }
        }

        foreach (var entry in Entries)
        {
            if (string.IsNullOrEmpty(entry?.Key) || string.IsNullOrEmpty(entry.Path))
            {
                throw new ContentException($"Catalog {source} refused: an entry has no key or path.");
            }

            if (entry.Labels == null || HasEmpty(entry.Labels))
            {
                throw new ContentException($"Catalog {source} refused: entry \"{entry.Key}\" needs a list of labels (empty when it has none), without empty ones.");
            }

            if (!Enum.IsDefined(entry.Type))
            {
                throw new ContentException($"Catalog {source} refused: entry \"{entry.Key}\" has the unknown type {(int)entry.Type}.");
            }

            if (!names.Contains(entry.Bundle ?? string.Empty))
            {
                throw new ContentException($"Catalog {source} refused: entry \"{entry.Key}\" names bundle \"{entry.Bundle}\", which it does not list.");
            }
        }
    }

    private static bool HasEmpty(IReadOnlyList<string> labels)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            if (string.IsNullOrEmpty(labels[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static readonly SearchValues<char> s_HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    private static readonly SearchValues<char> s_FileNameCharacters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.");

    private static bool IsSha256(string? hex) => hex is { Length: 64 } && !hex.AsSpan().ContainsAnyExcept(s_HexDigits);

    /// <summary>A name that stays a single file inside the folder it is combined with, on every platform.</summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 200 && name != "." && name != ".." && !name.StartsWith('.')
        && !name.AsSpan().ContainsAnyExcept(s_FileNameCharacters);

    public override string ToString() => Encoding.UTF8.GetString(ToJsonBytes());
}

/// <summary>The catalog's writer, generated at build time, so that writing one builds nothing by reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Catalog))]
internal sealed partial class CatalogJson : JsonSerializerContext;
