namespace Platform.Content;

/// <summary>
/// A lock shared with the other processes on the same data folder: an open, unshared handle on a lock file. It guards
/// what two renames cannot make atomic on their own, such as a catalog and its signature, and is held for
/// milliseconds, so a waiter polls.
/// </summary>
internal static class CacheLock
{
    private static readonly TimeSpan s_Poll = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan s_GiveUp = TimeSpan.FromSeconds(10);

    /// <summary>True when <paramref name="exception"/> says another handle holds the file (Unix advisory lock or Windows sharing violation).</summary>
    public static bool IsHeldElsewhere(IOException exception) =>
        exception.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// For reading only: holds the lock like <see cref="Hold"/>, or gives null when the lock file cannot be made (a
    /// read-only data folder, or one not ours to write). Whoever cannot make it cannot write the files it guards
    /// either, and a catalog read beside another writer's signature fails its check.
    /// </summary>
    public static FileStream? HoldToRead(string path)
    {
        try
        {
            return Hold(path);
        }
        catch (Exception exception) when (exception is UnauthorizedAccessException || (exception is IOException io && !IsHeldElsewhere(io)))
        {
            return null;
        }
    }

    /// <summary>Holds the lock file at <paramref name="path"/> until disposed; an <see cref="IOException"/> when another holder keeps it for 10 s.</summary>
    public static FileStream Hold(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var waited = TimeSpan.Zero;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException exception) when (IsHeldElsewhere(exception) && waited < s_GiveUp)
            {
                Thread.Sleep(s_Poll);
                waited += s_Poll;
            }
        }
    }
}
