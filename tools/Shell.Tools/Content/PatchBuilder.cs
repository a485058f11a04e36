using System.Globalization;
using System.Security.Cryptography;
using Platform.Content;

namespace Shell.Tools.Content;

/// <summary>
/// Patches from the last release's bundles to this build's. For each remote group whose bundle changed, the earlier
/// versions are the last release's bundle and the ones its patches start from, newest first; a patch is written from
/// each of the last few to the new bundle unless it would save little. The earlier bundles go into the new tree too:
/// the next build makes its patches from them, and a client rolled back to the previous catalog downloads them.
/// </summary>
internal sealed class PatchBuilder
{
    /// <summary>A patch is worth its file only when it is at most this share of the bundle it makes.</summary>
    internal const double MostOfBundle = 0.8;

    private readonly string m_PreviousFolder;
    private readonly Catalog m_Previous;
    private readonly int m_Versions;
    private readonly List<string> m_Warnings;

    private PatchBuilder(string previousFolder, Catalog previous, int versions, List<string> warnings)
    {
        m_PreviousFolder = previousFolder;
        m_Previous = previous;
        m_Versions = versions;
        m_Warnings = warnings;
    }

    /// <summary>The patches and bytes written so far.</summary>
    public int PatchCount { get; private set; }

    public long PatchBytes { get; private set; }

    /// <summary>Reads the last release's catalog from its CDN tree, at the remote path this build writes.</summary>
    public static PatchBuilder Open(string previousCdn, string remotePath, int appVersionCode, int versions, List<string> warnings)
    {
        if (versions < 1)
        {
            throw new ContentBuildException($"--patch-versions must be 1 or more, not {versions.ToString(CultureInfo.InvariantCulture)}.");
        }

        var folder = Path.Combine(Path.GetFullPath(previousCdn), remotePath.Replace('/', Path.DirectorySeparatorChar));
        var catalogPath = Path.Combine(folder, CatalogFiles.CatalogName(appVersionCode));
        if (!File.Exists(catalogPath))
        {
            throw new ContentBuildException($"--previous {previousCdn} has no {remotePath}/{CatalogFiles.CatalogName(appVersionCode)}: give the CDN tree of the last release.");
        }

        try
        {
            return new PatchBuilder(folder, Catalog.Parse(File.ReadAllBytes(catalogPath), catalogPath), versions, warnings);
        }
        catch (ContentException exception)
        {
            throw new ContentBuildException($"--previous: {exception.Message}");
        }
    }

    /// <summary>
    /// The built bundle with the patches that make it from earlier versions, each written into <paramref name="stage"/>
    /// with the earlier bundle it starts from.
    /// </summary>
    public BundleInfo AddPatches(BundleInfo built, string stage, ByteCounter counter, CancellationToken cancellation)
    {
        var group = GroupOf(built.Name);
        var last = m_Previous.Bundles.FirstOrDefault(bundle => bundle.Location == BundleLocation.Remote && GroupOf(bundle.Name) == group);
        if (last == null)
        {
            return built;
        }

        if (last.Name == built.Name)
        {
            // Unchanged: its patches from still earlier versions still hold, so clients that skipped a release keep them.
            var kept = (last.Patches ?? []).Where(patch => CopyVerified(patch.Name, patch.Size, patch.Sha256, stage) && CopyVerified(patch.From, patch.FromSize, patch.FromSha256, stage)).ToList();
            return built with { Patches = kept.Count > 0 ? kept : null };
        }

        var patches = new List<BundlePatch>();
        var earlier = (last.Patches ?? []).Select(patch => patch.Source).Prepend(last).DistinctBy(bundle => bundle.Name).Where(bundle => bundle.Name != built.Name).Take(m_Versions);
        foreach (var source in earlier)
        {
            cancellation.ThrowIfCancellationRequested();
            if (!CopyVerified(source.Name, source.Size, source.Sha256, stage))
            {
                continue;
            }

            counter.Step($"patch {group} from {source.Name}");
            var name = $"{Path.GetFileNameWithoutExtension(built.Name)}_from_{HashPart(source.Name)}.patch";
            var path = Path.Combine(stage, name);
            var size = BundlePatcher.Create(Path.Combine(stage, source.Name), Path.Combine(stage, built.Name), path);
            if (size > built.Size * MostOfBundle)
            {
                File.Delete(path);
                continue;
            }

            patches.Add(new BundlePatch(name, size, Sha256Of(path), source.Name, source.Size, source.Sha256));
            PatchCount++;
            PatchBytes += size;
        }

        return built with { Patches = patches.Count > 0 ? patches : null };
    }

    /// <summary>"level1" of "level1_0123456789abcdef.bundle"; the build names every bundle so.</summary>
    private static string GroupOf(string bundleName)
    {
        var stem = Path.GetFileNameWithoutExtension(bundleName);
        var split = stem.LastIndexOf('_');
        return split > 0 ? stem[..split] : stem;
    }

    private static string HashPart(string bundleName) => Path.GetFileNameWithoutExtension(bundleName)[(GroupOf(bundleName).Length + 1)..];

    /// <summary>Copies a file of the last release into the new tree when it is there with the bytes its catalog gives.</summary>
    private bool CopyVerified(string name, long size, string sha256, string stage)
    {
        var target = Path.Combine(stage, name);
        if (File.Exists(target))
        {
            return true;
        }

        var source = Path.Combine(m_PreviousFolder, name);
        if (!File.Exists(source) || new FileInfo(source).Length != size || !string.Equals(Sha256Of(source), sha256, StringComparison.OrdinalIgnoreCase))
        {
            m_Warnings.Add($"{name} is missing from the last release's tree or does not match its catalog; no patch uses it.");
            return false;
        }

        File.Copy(source, target);
        return true;
    }

    private static string Sha256Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
