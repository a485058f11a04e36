using System.Globalization;

namespace Shell.Tools.Content;

/// <summary>
/// Progress where no terminal shows a bar (a log, a CI job): a line when the work (a build, a publish) starts and then
/// at most one every <c>interval</c>, each with the bytes done so far of all of them and the step.
/// </summary>
public sealed class ProgressLines(TextWriter writer, Func<TimeSpan> clock, TimeSpan interval, string work = "content build") : IProgress<ContentBuildProgress>
{
    private TimeSpan? m_Last;

    public void Report(ContentBuildProgress value)
    {
        var now = clock();
        // The summary follows the last step.
        if (value.Step == "done" || (m_Last is { } last && now - last < interval))
        {
            return;
        }

        m_Last = now;
        var percent = value.Total > 0 ? 100.0 * value.Done / value.Total : 100.0;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{work}: {Bytes(value.Done)} of {Bytes(value.Total)} ({percent:0}%), {value.Step}"));
    }

    /// <summary>A byte count for people: "512 B", "1.5 KiB", "117.7 MiB", "2.0 GiB".</summary>
    public static string Bytes(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1 << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB"),
        < 1 << 30 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1073741824.0:0.0} GiB"),
    };
}
