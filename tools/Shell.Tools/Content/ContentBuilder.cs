using System.IO.Compression;
using System.Security.Cryptography;
using Platform.Content;

namespace Shell.Tools.Content;

/// <summary>What to build and where: the CDN tree gets the remote catalog, its hash and signature and the remote bundles under <see cref="RemotePath"/>.</summary>
public sealed record ContentBuildOptions
{
    public required string ContentFolder { get; init; }

    public required string CdnFolder { get; init; }

    /// <summary>The packaged folder ("aa"): full catalog, packaged bundles and the public key.</summary>
    public required string PackagedFolder { get; init; }

    /// <summary>The settings' RemoteName, "{appName}/{appLabel}/{appType}/{platform}/{appVersionCode}".</summary>
    public required string RemotePath { get; init; }

    public required int AppVersionCode { get; init; }

    /// <summary>PKCS#8 PEM; without it the remote catalog is unsigned and clients refuse it.</summary>
    public string? SigningKeyPem { get; init; }

    /// <summary>Packaged for clients to verify remote catalogs; derived from the signing key when not given.</summary>
    public string? PublicKeyPem { get; init; }
}

public sealed record ContentBuildResult(Catalog Catalog, string RemoteFolder, string RemoteCatalogPath, bool Signed);

/// <summary>One step of a build, for a progress bar.</summary>
public readonly record struct ContentBuildProgress(int Done, int Total, string Step);

/// <summary>Writes bundles (deterministic zip archives, named by group and content hash), the catalogs and the signature.</summary>
public static class ContentBuilder
{
    private static readonly DateTimeOffset s_EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly HashSet<string> s_Compressed = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".zip" };

    public static ContentBuildResult Build(ContentBuildOptions options, IProgress<ContentBuildProgress>? progress = null, CancellationToken cancellation = default)
    {
        var contentFolder = Path.GetFullPath(options.ContentFolder);
        var manifest = ContentManifest.Load(contentFolder);
        CheckRemotePath(options.RemotePath);
        CheckKeys(manifest);

        var remoteFolder = Path.Combine(Path.GetFullPath(options.CdnFolder), options.RemotePath.Replace('/', Path.DirectorySeparatorChar));
        var packagedFolder = Path.GetFullPath(options.PackagedFolder);
        Directory.CreateDirectory(remoteFolder);
        Directory.CreateDirectory(packagedFolder);

        var total = manifest.Groups.Count + 2;
        var bundles = new List<BundleInfo>();
        var entries = new List<CatalogEntry>();
        for (var i = 0; i < manifest.Groups.Count; i++)
        {
            cancellation.ThrowIfCancellationRequested();
            var group = manifest.Groups[i];
            progress?.Report(new ContentBuildProgress(i, total, $"bundle {group.Name}"));
            var (bundle, groupEntries) = WriteBundle(contentFolder, group, group.Location == BundleLocation.Packaged ? packagedFolder : remoteFolder);
            bundles.Add(bundle);
            entries.AddRange(groupEntries);
        }

        progress?.Report(new ContentBuildProgress(total - 2, total, "catalogs"));
        var catalog = new Catalog(Catalog.CurrentFormatVersion, bundles, entries);
        var bytes = catalog.ToJsonBytes();
        File.WriteAllBytes(Path.Combine(packagedFolder, CatalogFiles.PackagedCatalogName), bytes);
        var remoteCatalog = Path.Combine(remoteFolder, CatalogFiles.CatalogName(options.AppVersionCode));
        File.WriteAllBytes(remoteCatalog, bytes);
        File.WriteAllText(CatalogFiles.HashPath(remoteCatalog), CatalogFiles.Hash(bytes));

        progress?.Report(new ContentBuildProgress(total - 1, total, "signature"));
        var publicKey = options.PublicKeyPem;
        if (options.SigningKeyPem != null)
        {
            File.WriteAllText(CatalogFiles.SignaturePath(remoteCatalog), CatalogFiles.Sign(bytes, options.SigningKeyPem));
            publicKey ??= PublicKeyOf(options.SigningKeyPem);
        }
        else
        {
            File.Delete(CatalogFiles.SignaturePath(remoteCatalog));
        }

        if (publicKey != null)
        {
            File.WriteAllText(Path.Combine(packagedFolder, CatalogFiles.PublicKeyName), publicKey);
        }

        progress?.Report(new ContentBuildProgress(total, total, "done"));
        return new ContentBuildResult(catalog, remoteFolder, remoteCatalog, options.SigningKeyPem != null);
    }

    private static (BundleInfo Bundle, List<CatalogEntry> Entries) WriteBundle(string contentFolder, ManifestGroup group, string folder)
    {
        if (string.IsNullOrWhiteSpace(group.Name) || group.Assets is not { Count: > 0 })
        {
            throw new ContentBuildException($"Group \"{group.Name}\" needs a name and at least one asset.");
        }

        // Entries keep the manifest's order (a label loads in that order); the archive is sorted so equal content gives equal bytes.
        var files = group.Assets.Select(asset => (Asset: asset, Path: InsideFolder(contentFolder, asset.File))).ToList();
        using var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (asset, path) in files.DistinctBy(item => item.Path).OrderBy(item => item.Asset.File, StringComparer.Ordinal))
            {
                var level = s_Compressed.Contains(Path.GetExtension(path)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(EntryPath(asset.File), level);
                entry.LastWriteTime = s_EntryTime;
                using var target = entry.Open();
                using var source = File.OpenRead(path);
                source.CopyTo(target);
            }
        }

        var bytes = archive.ToArray();
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var name = $"{SafeGroupName(group.Name)}_{sha[..16]}.bundle";
        File.WriteAllBytes(Path.Combine(folder, name), bytes);

        var entries = files.Select(item => new CatalogEntry(
            item.Asset.Key ?? EntryPath(item.Asset.File),
            item.Asset.ResolvedType,
            name,
            EntryPath(item.Asset.File),
            item.Asset.Labels ?? [])).ToList();
        return (new BundleInfo(name, bytes.Length, sha, group.Location), entries);
    }

    private static string EntryPath(string file) => file.Replace('\\', '/');

    private static string InsideFolder(string folder, string file)
    {
        var path = Path.GetFullPath(Path.Combine(folder, file));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentBuildException($"Asset file \"{file}\" lies outside the content folder.");
        }

        return File.Exists(path) ? path : throw new ContentBuildException($"Asset file \"{file}\" does not exist.");
    }

    private static string SafeGroupName(string name) =>
        new([.. name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_')]);

    private static void CheckKeys(ContentManifest manifest)
    {
        var duplicate = manifest.Groups.SelectMany(group => group.Assets ?? [])
            .GroupBy(asset => asset.Key ?? EntryPath(asset.File), StringComparer.Ordinal)
            .FirstOrDefault(keys => keys.Count() > 1);
        if (duplicate != null)
        {
            throw new ContentBuildException($"Key \"{duplicate.Key}\" is given to more than one asset.");
        }
    }

    private static void CheckRemotePath(string remotePath)
    {
        if (remotePath.Split('/').Any(segment => !Catalog.IsSafeFileName(segment)))
        {
            throw new ContentBuildException($"Remote path \"{remotePath}\" must be plain segments separated by '/'.");
        }
    }

    private static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.ExportSubjectPublicKeyInfoPem();
    }
}
