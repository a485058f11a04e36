using Engine;

namespace Platform.Content;

/// <summary>
/// The content origins (CDN roots serving the same tree) in the order the settings list them. A request for a file
/// under one origin can be made at any of them, starting with the origin that answered last; the signed catalog makes
/// every origin equally trusted. The one that answered is remembered in a file of the cache, so the next start goes
/// there first.
/// </summary>
public sealed class ContentOrigins
{
    /// <summary>Name of the file in the cache folder that holds the origin that answered last.</summary>
    public const string PreferredFileName = "preferred-origin.txt";

    private readonly Lock m_Lock = new();
    private readonly string[] m_Roots;
    private readonly double[] m_BestRates;
    private readonly string? m_PreferredFile;
    private int m_Preferred;

    /// <param name="roots">Origin roots in order (e.g. "https://cdn-a.example.com"); repeats and blanks are dropped.</param>
    /// <param name="cacheFolder">Where the preferred origin is kept; null keeps it for this process only.</param>
    public ContentOrigins(IEnumerable<string?> roots, string? cacheFolder)
    {
        m_Roots = [.. roots.Where(root => !string.IsNullOrWhiteSpace(root)).Select(root => root!.Trim().TrimEnd('/')).Distinct(StringComparer.Ordinal)];
        m_BestRates = new double[m_Roots.Length];
        if (cacheFolder != null)
        {
            m_PreferredFile = Path.Combine(Path.GetFullPath(cacheFolder), PreferredFileName);
            m_Preferred = Math.Max(0, Array.IndexOf(m_Roots, ReadPreferred(m_PreferredFile)));
        }
    }

    /// <summary>The origin roots in the settings' order.</summary>
    public IReadOnlyList<string> Roots => m_Roots;

    /// <summary>The root tried first now.</summary>
    public string? Preferred
    {
        get
        {
            lock (m_Lock)
            {
                return m_Roots.Length == 0 ? null : m_Roots[m_Preferred];
            }
        }
    }

    /// <summary>
    /// <paramref name="url"/> at every origin: the preferred one first, then the others in the settings' order. A URL
    /// under none of them is its own only candidate.
    /// </summary>
    public IReadOnlyList<string> CandidatesFor(string url)
    {
        var index = IndexOf(url);
        if (index < 0)
        {
            return [url];
        }

        var path = url[m_Roots[index].Length..];
        int preferred;
        lock (m_Lock)
        {
            preferred = m_Preferred;
        }

        var candidates = new List<string>(m_Roots.Length) { m_Roots[preferred] + path };
        for (var i = 0; i < m_Roots.Length; i++)
        {
            if (i != preferred)
            {
                candidates.Add(m_Roots[i] + path);
            }
        }

        return candidates;
    }

    /// <summary>A request to <paramref name="url"/> succeeded: its origin is tried first from now on, in this and later runs.</summary>
    public void Answered(string url)
    {
        var index = IndexOf(url);
        lock (m_Lock)
        {
            if (index < 0 || index == m_Preferred)
            {
                return;
            }

            m_Preferred = index;
        }

        Log.Info($"ContentSystem : Content origin {m_Roots[index]} answered; it is tried first from now on.");
        if (m_PreferredFile != null)
        {
            WritePreferred(m_PreferredFile, m_Roots[index]);
        }
    }

    /// <summary>A download from <paramref name="url"/> came at <paramref name="bytesPerSecond"/>; its origin's best rate is kept.</summary>
    public void NoteRate(string url, double bytesPerSecond)
    {
        var index = IndexOf(url);
        lock (m_Lock)
        {
            if (index >= 0 && bytesPerSecond > m_BestRates[index])
            {
                m_BestRates[index] = bytesPerSecond;
            }
        }
    }

    /// <summary>The best rate any origin but that of <paramref name="url"/> has given in this process; 0 when none has.</summary>
    public double BestRateElsewhere(string url)
    {
        var index = IndexOf(url);
        var best = 0d;
        lock (m_Lock)
        {
            for (var i = 0; i < m_BestRates.Length; i++)
            {
                best = i == index ? best : Math.Max(best, m_BestRates[i]);
            }
        }

        return best;
    }

    private int IndexOf(string url)
    {
        for (var i = 0; i < m_Roots.Length; i++)
        {
            var root = m_Roots[i];
            if (url.Length > root.Length && url.StartsWith(root, StringComparison.Ordinal) && url[root.Length] == '/')
            {
                return i;
            }
        }

        return -1;
    }

    private static string? ReadPreferred(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Written beside and renamed into place, so another process reading it sees one whole root or the other.</summary>
    private static void WritePreferred(string file, string root)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(root));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentSystem : The preferred content origin could not be saved ({exception.Message}); the next start tries the origins in order.");
        }
    }
}
