namespace Platform.Content;

/// <summary>Bytes of a dependency download: the total to fetch, the part already here, and the fraction.</summary>
public readonly record struct DownloadProgress(long TotalBytes, long DownloadedBytes)
{
    public float Percent => TotalBytes <= 0 ? 1f : (float)((double)DownloadedBytes / TotalBytes);
}
