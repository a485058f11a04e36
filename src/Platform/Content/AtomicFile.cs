using System.Globalization;

namespace Platform.Content;

/// <summary>
/// Files of the cache that other processes on the same data folder read while this one writes: each is written under
/// a name of this writer's own and renamed into place, so a reader sees the old file or the new one, never a mix.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Marks the writer's own temporary files; a cleanup takes old ones for leftovers of a process that died.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>A name beside <paramref name="path"/> that no other writer, in this process or another, uses at the same time.</summary>
    public static string TemporaryPathFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temporary = TemporaryPathFor(path);
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
