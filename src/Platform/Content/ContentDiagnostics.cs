namespace Platform.Content;

/// <summary>An open bundle: how many loaded assets hold it and its size on disk.</summary>
public readonly record struct LoadedBundleInfo(string Name, int ReferenceCount, long Size, BundleLocation Location);

/// <summary>A bundle on its way into the cache.</summary>
public readonly record struct DownloadInfo(string Name, long ReceivedBytes, long TotalBytes);

/// <summary>What a cache cleanup did: the cache folder's size before and after, the unused bundles and the leftover partial files it deleted.</summary>
public sealed record CacheCleanup(long BytesBefore, long BytesAfter, IReadOnlyList<string> DeletedBundles, int DeletedLeftovers);
