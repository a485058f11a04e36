using System.IO.Compression;

namespace Platform.Content;

/// <summary>An open bundle archive, counted by the loaded assets read from it and closed with the last of them.</summary>
internal sealed class LoadedBundle(BundleInfo info, ZipArchive archive) : IDisposable
{
    public BundleInfo Info { get; } = info;

    public int ReferenceCount { get; set; }

    /// <summary>The bytes of one file of the archive; archives are not thread-safe, so reads take turns.</summary>
    public byte[] Read(string path)
    {
        lock (archive)
        {
            var entry = archive.GetEntry(path) ?? throw new ContentException($"Bundle {Info.Name} has no file {path}.");
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (archive)
        {
            archive.Dispose();
        }
    }
}

/// <summary>A decoded asset shared by every handle that loaded it; freed when the last one lets go.</summary>
internal sealed class LoadedAsset(string id, object asset, LoadedBundle bundle)
{
    public string Id { get; } = id;

    public object Asset { get; } = asset;

    public LoadedBundle Bundle { get; } = bundle;

    public int ReferenceCount { get; set; }
}
