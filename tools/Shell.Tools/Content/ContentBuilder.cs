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

    /// <summary>The content version the catalogs carry (the settings' resVersionLabel), for the logs of clients.</summary>
    public string? ContentVersion { get; init; }

    /// <summary>
    /// When the catalogs say they were built; clients refuse a remote catalog built before the one they hold, so a
    /// rollback is a new build. Now (to the second) unless given.
    /// </summary>
    public DateTimeOffset? BuildTime { get; init; }

    /// <summary>Further files of the remote folder by name (the settings per channel), written with the rest.</summary>
    public IReadOnlyDictionary<string, string> RemoteFiles { get; init; } = new Dictionary<string, string>();

    /// <summary>The last release's CDN tree: each remote bundle that changed since gets patches from its earlier versions.</summary>
    public string? PreviousCdnFolder { get; init; }

    /// <summary>How many earlier versions of a changed bundle get a patch to the new one.</summary>
    public int PatchVersions { get; init; } = DefaultPatchVersions;

    public const int DefaultPatchVersions = 3;
}

/// <summary>What a build wrote; <see cref="Warnings"/> are things it left out and went on without (a missing earlier bundle).</summary>
public sealed record ContentBuildResult(Catalog Catalog, string RemoteFolder, string RemoteCatalogPath, bool Signed)
{
    public int PatchCount { get; init; }

    public long PatchBytes { get; init; }

    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>How far a build is: bytes of the content files read so far of all of them, and what it is writing.</summary>
public readonly record struct ContentBuildProgress(long Done, long Total, string Step);

/// <summary>
/// Writes bundles (deterministic zip archives, named by group and content hash), the catalogs and the signature. The
/// remote folder and the packaged folder are each built in a folder beside them and moved into place at the end, so a
/// build that fails or is stopped leaves the previous output as it was, and a served tree never shows a half-written one.
/// </summary>
public static class ContentBuilder
{
    private const int CopyBlock = 1 << 20;

    private static readonly DateTimeOffset s_EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly HashSet<string> s_Compressed = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".zip" };

    public static ContentBuildResult Build(ContentBuildOptions options, IProgress<ContentBuildProgress>? progress = null, CancellationToken cancellation = default)
    {
        var contentFolder = Path.GetFullPath(options.ContentFolder);
        var manifest = ContentManifest.Load(contentFolder);
        CheckRemotePath(options.RemotePath);
        CheckKeys(manifest);
        foreach (var name in options.RemoteFiles.Keys.Where(name => !Catalog.IsSafeFileName(name)))
        {
            throw new ContentBuildException($"Remote file name \"{name}\" must be a plain file name.");
        }

        var groups = manifest.Groups.Select(group => (Group: group, Files: FilesOf(contentFolder, group))).ToList();
        var counter = new ByteCounter(groups.Sum(group => group.Files.Sum(file => new FileInfo(file.Path).Length)), progress);

        var warnings = new List<string>();
        var patches = options.PreviousCdnFolder is { } previous ? PatchBuilder.Open(previous, options.RemotePath, options.AppVersionCode, options.PatchVersions, warnings) : null;
        var remoteFolder = Path.Combine(Path.GetFullPath(options.CdnFolder), options.RemotePath.Replace('/', Path.DirectorySeparatorChar));
        var packagedFolder = Path.GetFullPath(options.PackagedFolder);
        using var remote = new StagedFolder(remoteFolder);
        using var packaged = new StagedFolder(packagedFolder);

        var bundles = new List<BundleInfo>();
        var entries = new List<CatalogEntry>();
        foreach (var (group, files) in groups)
        {
            counter.Step($"bundle {group.Name}");
            var (bundle, groupEntries) = WriteBundle(group, files, group.Location == BundleLocation.Packaged ? packaged.Stage : remote.Stage, counter, cancellation);
            if (patches != null && bundle.Location == BundleLocation.Remote)
            {
                bundle = patches.AddPatches(bundle, remote.Stage, counter, cancellation);
            }

            bundles.Add(bundle);
            entries.AddRange(groupEntries);
        }

        cancellation.ThrowIfCancellationRequested();
        counter.Step("catalogs");
        var catalog = new Catalog(Catalog.CurrentFormatVersion, bundles, entries)
        {
            ContentVersion = options.ContentVersion,
            BuildTime = options.BuildTime ?? DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()),
        };
        var bytes = catalog.ToJsonBytes();
        File.WriteAllBytes(Path.Combine(packaged.Stage, CatalogFiles.PackagedCatalogName), bytes);
        var catalogName = CatalogFiles.CatalogName(options.AppVersionCode);
        var remoteCatalog = Path.Combine(remote.Stage, catalogName);
        File.WriteAllBytes(remoteCatalog, bytes);
        File.WriteAllText(CatalogFiles.HashPath(remoteCatalog), CatalogFiles.Hash(bytes));
        foreach (var (name, text) in options.RemoteFiles)
        {
            File.WriteAllText(Path.Combine(remote.Stage, name), text);
        }

        counter.Step("signature");
        var publicKey = options.PublicKeyPem;
        if (options.SigningKeyPem != null)
        {
            File.WriteAllText(CatalogFiles.SignaturePath(remoteCatalog), CatalogFiles.Sign(bytes, options.SigningKeyPem));
            publicKey ??= PublicKeyOf(options.SigningKeyPem);
        }

        if (publicKey != null)
        {
            File.WriteAllText(Path.Combine(packaged.Stage, CatalogFiles.PublicKeyName), publicKey);
        }

        cancellation.ThrowIfCancellationRequested();
        remote.Commit();
        packaged.Commit();
        counter.Step("done");
        return new ContentBuildResult(catalog, remoteFolder, Path.Combine(remoteFolder, catalogName), options.SigningKeyPem != null)
        {
            PatchCount = patches?.PatchCount ?? 0,
            PatchBytes = patches?.PatchBytes ?? 0,
            Warnings = warnings,
        };
    }

    /// <summary>The group's assets with their files, checked before anything is written.</summary>
    private static List<(ManifestAsset Asset, string Path)> FilesOf(string contentFolder, ManifestGroup group)
    {
        if (string.IsNullOrWhiteSpace(group.Name) || group.Assets is not { Count: > 0 })
        {
            throw new ContentBuildException($"Group \"{group.Name}\" needs a name and at least one asset.");
        }

        return [.. group.Assets.Select(asset => (asset, InsideFolder(contentFolder, asset.File)))];
    }

    private static (BundleInfo Bundle, List<CatalogEntry> Entries) WriteBundle(
        ManifestGroup group, List<(ManifestAsset Asset, string Path)> files, string folder, ByteCounter counter, CancellationToken cancellation)
    {
        // Entries keep the manifest's order (a label loads in that order); the archive is sorted so equal content gives equal bytes.
        var unnamed = Path.Combine(folder, SafeGroupName(group.Name) + ".bundle.writing");
        var buffer = new byte[CopyBlock];
        long length;
        string sha;
        using (var archive = new FileStream(unnamed, FileMode.Create, FileAccess.ReadWrite, FileShare.None, CopyBlock))
        {
            using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (asset, path) in files.DistinctBy(item => item.Path).OrderBy(item => item.Asset.File, StringComparer.Ordinal))
                {
                    var level = s_Compressed.Contains(Path.GetExtension(path)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                    var entry = zip.CreateEntry(EntryPath(asset.File), level);
                    entry.LastWriteTime = s_EntryTime;
                    using var target = entry.Open();
                    using var source = File.OpenRead(path);
                    int read;
                    while ((read = source.Read(buffer)) > 0)
                    {
                        cancellation.ThrowIfCancellationRequested();
                        target.Write(buffer, 0, read);
                        counter.Add(read);
                    }
                }
            }

            archive.Position = 0;
            length = archive.Length;
            sha = Convert.ToHexStringLower(SHA256.HashData(archive));
        }

        var name = $"{SafeGroupName(group.Name)}_{sha[..16]}.bundle";
        File.Move(unnamed, Path.Combine(folder, name), overwrite: true);
        var entries = files.Select(item => new CatalogEntry(
            item.Asset.Key ?? EntryPath(item.Asset.File),
            item.Asset.ResolvedType,
            name,
            EntryPath(item.Asset.File),
            item.Asset.Labels ?? [])).ToList();
        return (new BundleInfo(name, length, sha, group.Location), entries);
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

/// <summary>Counts the content bytes read and reports them with the current step.</summary>
internal sealed class ByteCounter(long total, IProgress<ContentBuildProgress>? progress)
{
    private long m_Done;
    private string m_Step = "start";

    public void Step(string step)
    {
        m_Step = step;
        progress?.Report(new ContentBuildProgress(m_Done, total, step));
    }

    public void Add(long bytes)
    {
        m_Done += bytes;
        progress?.Report(new ContentBuildProgress(m_Done, total, m_Step));
    }
}

/// <summary>
/// A folder built beside its final place ("name.building-XXXX") and swapped in by <see cref="Commit"/>; disposed
/// without a commit (a failure, a stop) it is deleted and the final folder stays as it was.
/// </summary>
internal sealed class StagedFolder : IDisposable
{
    private readonly string m_Target;
    private bool m_Committed;

    public StagedFolder(string target)
    {
        m_Target = target;
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        Stage = Directory.CreateDirectory(Path.Combine(parent, $".{Path.GetFileName(target)}.building-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}")).FullName;
    }

    public string Stage { get; }

    public void Commit()
    {
        string? previous = null;
        if (Directory.Exists(m_Target))
        {
            previous = Stage + ".previous";
            Directory.Move(m_Target, previous);
        }

        try
        {
            Directory.Move(Stage, m_Target);
        }
        catch (IOException)
        {
            if (previous != null)
            {
                Directory.Move(previous, m_Target);
            }

            throw;
        }

        m_Committed = true;
        if (previous != null)
        {
            Directory.Delete(previous, recursive: true);
        }
    }

    public void Dispose()
    {
        if (!m_Committed && Directory.Exists(Stage))
        {
            Directory.Delete(Stage, recursive: true);
        }
    }
}
