using System.Globalization;

namespace Platform.Content;

/// <summary>
/// The pace of one body from one content origin, judged window by window on the content system's clock: a whole
/// window below the floor, or below a quarter of the best rate another origin has given, makes the origin slow, when
/// the download may leave it. Each window's rate is kept as the origin's, for the judgment of the others.
/// </summary>
internal sealed class OriginPace
{
    private readonly ContentSettings m_Settings;
    private readonly ContentOrigins m_Origins;
    private readonly DownloadLimits m_Limits;
    private readonly string m_Url;
    private readonly bool m_MayLeave;
    private long m_WindowStart;
    private long m_WindowOffset;

    /// <param name="offset">The bytes of the file on disk when the body starts.</param>
    public OriginPace(ContentSettings settings, ContentOrigins origins, DownloadLimits limits, string url, bool mayLeave, long offset)
    {
        m_Settings = settings;
        m_Origins = origins;
        m_Limits = limits;
        m_Url = url;
        m_MayLeave = mayLeave;
        m_WindowStart = settings.Clock.GetTimestamp();
        m_WindowOffset = offset;
    }

    /// <summary>Counts the body up to <paramref name="offset"/>; a <see cref="SlowOriginException"/> when a whole window came too slowly.</summary>
    public void Received(long offset)
    {
        var elapsed = m_Settings.Clock.GetElapsedTime(m_WindowStart);
        if (elapsed < m_Settings.SlowOriginWindow || elapsed <= TimeSpan.Zero)
        {
            return;
        }

        var rate = (offset - m_WindowOffset) / elapsed.TotalSeconds;
        var floor = Floor();
        m_Origins.NoteRate(m_Url, rate);
        if (m_MayLeave && rate < floor)
        {
            throw new SlowOriginException(rate, elapsed);
        }

        m_WindowStart = m_Settings.Clock.GetTimestamp();
        m_WindowOffset = offset;
    }

    /// <summary>
    /// The rate below which the origin is slow. Under a rate limit every download shares the limit, so the floor is at
    /// most a quarter of one download's share: the limit alone never makes an origin slow.
    /// </summary>
    private double Floor()
    {
        double floor = m_Settings.SlowOriginBytesPerSecond;
        var limit = m_Limits.MaxBytesPerSecond;
        if (limit > 0)
        {
            floor = Math.Min(floor, limit / (4d * m_Limits.MaxConcurrent));
        }

        return Math.Max(floor, m_Origins.BestRateElsewhere(m_Url) / 4);
    }
}

/// <summary>An origin that sent a body too slowly while another was listed; the rest of the file comes from the next.</summary>
internal sealed class SlowOriginException(double bytesPerSecond, TimeSpan window)
    : IOException(string.Create(CultureInfo.InvariantCulture, $"{bytesPerSecond:0} bytes a second over {window.TotalSeconds:0.#} s"));
