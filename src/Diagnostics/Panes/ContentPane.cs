/*
 * Writes the state of the configured content system as text lines, section by section, at each
 * refresh. Write runs on the refreshing thread and hands the same content object to the catalog,
 * bundle and download writers in turn. Download speeds come from comparing a refresh with the one
 * before it, so the samples are kept between calls. The cache folder is summed in a background
 * task that leaves its total in a shared field, and Write prints whatever total is there without
 * waiting.
 */
using Engine;
using Platform.Content;

namespace Diagnostics.Panes;

/// <summary>
/// The catalog in use (origin, why, which build), the other catalogs, open bundles with their reference counts,
/// downloads in flight with their speed, and the size of the cache folder, measured off the main thread.
/// </summary>
public sealed class ContentPane() : Pane("Content")
{
    private const double CacheMeasureSeconds = 2;
    /// <summary>
    /// Indexed by the numeric value of a catalog's Origin, so the order must match that enum and a
    /// further value needs a further entry.
    /// </summary>
    private static readonly string[] s_Origins = ["packaged", "remote", "cached"];

    private readonly List<LoadedBundleInfo> m_Bundles = [];
    private readonly List<DownloadInfo> m_Downloads = [];
    /// <summary>
    /// Per download name: the bytes received and the time at the last refresh, and the smoothed
    /// speed in bytes per second shown then.
    /// </summary>
    private readonly Dictionary<string, (long Bytes, double Time, double Speed)> m_Speeds = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays -1 until a first measurement finishes, which Write shows as "measuring"; an empty or
    /// missing folder gives 0. A pool thread writes it, hence the Interlocked access.
    /// </summary>
    private long m_CacheBytes = -1;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite at the first refresh, so measuring starts
    /// at once.
    /// </summary>
    private double m_CacheMeasuredAt = double.NegativeInfinity;
    private Task? m_CacheMeasure;

    /// <summary>The running or last measurement of the cache folder.</summary>
    internal Task? CacheMeasure => m_CacheMeasure;

    public override void Write(TextBuffer text)
    {
        if (ContentSystem.Configured is not { } content)
        {
            text.Add(Palette.Dim, "The content system has not been set up.");
            return;
        }

        WriteCatalogs(text, content);
        WriteBundles(text, content);
        WriteDownloads(text, content);
        MeasureCache(content.CacheFolder);
        var cache = Interlocked.Read(ref m_CacheBytes);
        if (cache >= 0)
        {
            text.Add(Palette.Text, $"Cache {content.CacheFolder}: {new ByteSize(cache)}");
        }
        else
        {
            text.Add(Palette.Dim, $"Cache {content.CacheFolder}: measuring");
        }
    }

    private static void WriteCatalogs(TextBuffer text, ContentSystem content)
    {
        var locators = content.LoadedCatalogs;
        if (locators.Count == 0)
        {
            text.Add(Palette.Dim, "No catalog is loaded.");
        }

        for (var i = 0; i < locators.Count; i++)
        {
            var locator = locators[i];
            var role = i == 0 ? "Catalog in use" : "Then";
            // The hash is cut to its first 12 characters, or shown whole when shorter, since a
            // longer span than the string would throw.
            text.Add(i == 0 ? Palette.Heading : Palette.Text,
                $"{role}: {s_Origins[(int)locator.Origin]} {Path.GetFileName(locator.Source.AsSpan())}  sha256 {locator.Hash.AsSpan(0, Math.Min(12, locator.Hash.Length))}  {locator.Catalog.Bundles.Count} bundles, {locator.Catalog.Entries.Count} entries");
            text.Add(Palette.Dim, $"    {locator.Reason}; from {locator.Source}");
        }

        if (content.RemoteCatalogProblem is { } problem)
        {
            text.Add(Palette.Warning, $"Remote catalog not used at start: {problem}");
        }
    }

    private void WriteBundles(TextBuffer text, ContentSystem content)
    {
        content.GetLoadedBundles(m_Bundles);
        text.Add(Palette.Heading, $"Open bundles: {m_Bundles.Count}");
        foreach (var bundle in m_Bundles)
        {
            text.Add(Palette.Text, $"    {bundle.Name}: {bundle.ReferenceCount} refs, {new ByteSize(bundle.Size)}, {(bundle.Location == BundleLocation.Packaged ? "packaged" : "remote")}");
        }
    }

    private void WriteDownloads(TextBuffer text, ContentSystem content)
    {
        content.GetDownloads(m_Downloads);
        if (m_Downloads.Count == 0)
        {
            // With nothing in flight the old samples go, so a later download of the same name
            // starts without a previous speed.
            m_Speeds.Clear();
            text.Add(Palette.Heading, "Downloads: none in flight");
            return;
        }

        text.Add(Palette.Heading, $"Downloads in flight: {m_Downloads.Count}");
        var now = Time.UnscaledTimeSinceStart;
        foreach (var download in m_Downloads)
        {
            // A download seen for the first time has no earlier sample, so it shows 0 until the
            // next refresh.
            var speed = 0.0;
            if (m_Speeds.TryGetValue(download.Name, out var last) && now > last.Time)
            {
                // Smoothed over refreshes, so the figure reads steadily while chunks arrive unevenly.
                var measured = (download.ReceivedBytes - last.Bytes) / (now - last.Time);
                // The first measured speed is taken whole; after that the figure moves 30% of the
                // way to each new one: from 1000 with 2000 measured it becomes 1300.
                speed = last.Speed == 0 ? measured : last.Speed + (measured - last.Speed) * 0.3;
            }

            m_Speeds[download.Name] = (download.ReceivedBytes, now, speed);
            // A total of 0 gives 0% rather than a division by zero.
            var percent = download.TotalBytes > 0 ? 100.0 * download.ReceivedBytes / download.TotalBytes : 0;
            text.Add(Palette.Text,
                $"    {download.Name}: {new ByteSize(download.ReceivedBytes)} of {new ByteSize(download.TotalBytes)} ({percent:0}%), {new ByteSize((long)speed)}/s");
        }
    }

    private void MeasureCache(string folder)
    {
        var now = Time.UnscaledTimeSinceStart;
        // At most one measurement runs at a time, and starts lie at least two seconds apart,
        // however often the pane refreshes.
        if (m_CacheMeasure is { IsCompleted: false } || now - m_CacheMeasuredAt < CacheMeasureSeconds)
        {
            return;
        }

        m_CacheMeasuredAt = now;
        m_CacheMeasure = Task.Run(() => Interlocked.Exchange(ref m_CacheBytes, SizeOf(folder)));
    }

    private static long SizeOf(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var total = 0L;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                // The sum grows file by file, so when the walk throws an I/O or access error, the
                // total reached by then is still returned.
                total += file.Length;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Files come and go while downloads run; what could be read is the figure.
        }

        return total;
    }
}
