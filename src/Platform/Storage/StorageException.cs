namespace Platform.Storage;

/// <summary>
/// A file of the data folder could not be created, written, moved or deleted: the disk is full, the folder is
/// read-only or not the application's to write. Not a network failure: another try, or another server, does not help
/// until room is made, so it is reported as what it is and not retried.
/// </summary>
public sealed class StorageException(string message, Exception inner) : Exception(message, inner)
{
    // Unix errno values the runtime leaves in an IOException's HResult, and Windows' errors as HRESULTs.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;
    private const int WriteProtected = unchecked((int)0x80070013);
    private const int HandleDiskFull = unchecked((int)0x80070027);
    private const int DiskFull = unchecked((int)0x80070070);

    /// <summary>The failure of a file operation on <paramref name="path"/>: what went wrong, and where.</summary>
    public static StorageException Of(string path, Exception inner) =>
        new(inner.Message.Contains(path, StringComparison.Ordinal) ? inner.Message : $"{inner.Message} ({path})", inner);

    /// <summary>
    /// True when <paramref name="exception"/> or one it wraps says the storage failed: a <see cref="StorageException"/>,
    /// a refused access, or a full, read-only or over-quota disk.
    /// </summary>
    public static bool IsIn(Exception? exception)
    {
        for (; exception != null; exception = exception.InnerException)
        {
            if (exception is StorageException or UnauthorizedAccessException
                || exception is IOException { HResult: NoSpace or ReadOnlyFileSystem or QuotaExceeded or WriteProtected or HandleDiskFull or DiskFull })
            {
                return true;
            }
        }

        return false;
    }
}
