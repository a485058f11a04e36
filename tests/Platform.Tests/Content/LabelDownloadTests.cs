using Engine;
using Platform.Content;
using Shell.Tools.Serve;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// Downloads the game starts by label while it runs, over the development CDN. The byte rate is measured on the
/// test's clock: a throttled download waits on it between reads, so the test decides how far it gets.
/// </summary>
public sealed class LabelDownloadTests : ContentTest
{
    private const long Rate = 100_000;

    private readonly ManualClock m_Clock = new();

    private ContentSettings Throttled => Fixture.Settings with { MaxBytesPerSecond = Rate, Clock = m_Clock };

    private string CachedBundle(string key) => Path.Combine(Fixture.CacheFolder, "bundles", Fixture.BundleOf(key).Name);

    /// <summary>
    /// Runs frames until every transfer in flight waits on the clock, then lets a tenth of a second pass; false once
    /// <paramref name="done"/>. Moving the clock while one transfer is still busy would hand its share to the others.
    /// </summary>
    private bool Step(ContentSystem content, Func<bool> done)
    {
        var downloads = new List<DownloadInfo>();
        bool AllWaiting()
        {
            content.GetDownloads(downloads);
            return downloads.Count > 0 && m_Clock.TimerCount == downloads.Count;
        }

        Assert.True(EngineFrames.RunUntilRealtime(() => done() || AllWaiting(), TimeSpan.FromSeconds(20)), "the downloads never all waited on the rate limit");
        if (done())
        {
            return false;
        }

        m_Clock.Advance(TimeSpan.FromMilliseconds(100));
        return true;
    }

    /// <summary>Runs frames until the content system has exactly that many transfers in flight.</summary>
    private static void WaitForDownloadsInFlight(ContentSystem content, int count)
    {
        var downloads = new List<DownloadInfo>();
        Assert.True(EngineFrames.RunUntilRealtime(
            () =>
            {
                content.GetDownloads(downloads);
                return downloads.Count == count;
            },
            TimeSpan.FromSeconds(20)), $"never {count} downloads in flight");
    }

    [Fact]
    public async Task TheRateLimitHoldsTheLabelDownloadAndTheLaunchersDownloadTogetherToItsBytesPerSecond()
    {
        var content = await InitializedAsync(Throttled);
        var total = Fixture.SizeOfLabel("blobs");

        var label = content.DownloadLabel("blob-a");
        var dependencies = content.DownloadDependenciesAsync("blob-b");

        // Both bundles on their way before the clock first moves, or the first to start would have the rate alone.
        WaitForDownloadsInFlight(content, 2);
        var elapsed = 0.0;
        var speeds = new List<double>();
        while (Step(content, () => label.IsDone && dependencies.IsDone))
        {
            elapsed += 0.1;
            if (!label.IsDone)
            {
                speeds.Add(label.BytesPerSecond);
            }

            // Both share the budget: a tenth of a second's burst ahead of the clock, and for each a read counted but not
            // yet paid for and a read paid for ahead of the clock.
            var received = label.DownloadedBytes + dependencies.GetDownloadProgress().DownloadedBytes;
            Assert.InRange(received, 0, (long)(Rate * (elapsed + 0.1)) + 4 * (Rate / 10));
        }

        Assert.Equal(LabelDownloadStatus.Succeeded, label.Status);
        Assert.Equal(ContentStatus.Succeeded, dependencies.Status);
        Assert.InRange(elapsed, (total - 5 * (Rate / 10)) / (double)Rate, double.MaxValue);
        Assert.Equal((Fixture.BundleOf("blob-a").Size, 1f), (label.DownloadedBytes, label.Progress));
        Assert.Equal(0, label.BytesPerSecond);

        // Once the window has filled, the label's speed is its share of the rate, never more than all of it.
        Assert.All(speeds.Skip(20), speed => Assert.InRange(speed, Rate / 4.0, Rate * 1.2));
    }

    [Fact]
    public async Task APausedDownloadKeepsItsPartialFileAndResumesWithARangeRequest()
    {
        var content = await InitializedAsync(Throttled);
        var bundle = Fixture.BundleOf("blob-a");

        var download = content.DownloadLabel("blob-a");
        Assert.Same(download, content.DownloadLabel("blob-a"));
        while (download.DownloadedBytes < 50_000)
        {
            Assert.True(Step(content, () => download.IsDone));
        }

        download.Pause();
        // The figure the pause logged: bytes already on their way may still land before the transfer lets go.
        var pausedLine = Assert.Single(LogSink.Infos, line => line.StartsWith("ContentSystem : Download of label blob-a paused at ", StringComparison.Ordinal));
        var paused = long.Parse(pausedLine.Split(' ')[8], System.Globalization.CultureInfo.InvariantCulture);
        WaitForDownloadsInFlight(content, 0);
        Assert.Equal(LabelDownloadStatus.Paused, download.Status);
        Assert.False(download.IsDone);
        Assert.Equal(0, download.BytesPerSecond);
        Assert.Same(download, content.DownloadLabel("blob-a"));
        var onDisk = new FileInfo(CachedBundle("blob-a") + ".part").Length;
        Assert.InRange(onDisk, paused, paused + (Rate / 10));
        Assert.Equal(onDisk, download.DownloadedBytes);

        content.Limits.MaxBytesPerSecond = 0;
        download.Resume();
        Assert.True(EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(LabelDownloadStatus.Succeeded, download.Status);
        Assert.True(download.Completion.IsCompletedSuccessfully);
        Fixture.Requests.WaitFor(line => line.StartsWith($"GET {Fixture.BundleUrlPath("blob-a")} [bytes={onDisk}-] -> 206 {bundle.Size - onDisk} bytes", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Fixture.RemoteBundlePath("blob-a")), File.ReadAllBytes(CachedBundle("blob-a")));
        var lines = LogSink.Infos.Where(line => line.Contains("label", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Matches($"^ContentSystem : Download of label blob-a paused at [0-9]+ of {bundle.Size} bytes\\.$", lines[0]);
        Assert.Equal($"ContentSystem : Download of label blob-a resumed at {onDisk} of {bundle.Size} bytes.", lines[1]);
        Assert.Equal($"ContentSystem : Download of label blob-a succeeded ({bundle.Size} bytes).", lines[2]);
    }

    [Fact]
    public async Task ACancelledDownloadIsDoneAndALaterOneForTheLabelContinuesItsBytes()
    {
        var content = await InitializedAsync(Throttled);
        var cancelled = content.DownloadLabel("blobs");
        while (cancelled.DownloadedBytes < 30_000)
        {
            Assert.True(Step(content, () => cancelled.IsDone));
        }

        cancelled.Cancel();

        Assert.Equal(LabelDownloadStatus.Cancelled, cancelled.Status);
        Assert.True(cancelled.IsDone);
        Assert.True(cancelled.Completion.IsCompletedSuccessfully);
        cancelled.Resume();
        Assert.Equal(LabelDownloadStatus.Cancelled, cancelled.Status);

        content.Limits.MaxBytesPerSecond = 0;
        var again = content.DownloadLabel("blobs");
        Assert.NotSame(cancelled, again);
        Assert.True(EngineFrames.RunUntilRealtime(() => again.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(LabelDownloadStatus.Succeeded, again.Status);
        Fixture.Requests.WaitFor(line => line.Contains(" [bytes=", StringComparison.Ordinal) && line.Contains("-] -> 206 ", StringComparison.Ordinal));

        // Everything is here now: another download of the label finds nothing to fetch.
        var nothing = content.DownloadLabel("blobs");
        Assert.True(EngineFrames.RunUntilRealtime(() => nothing.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal((LabelDownloadStatus.Succeeded, 0L, 1f), (nothing.Status, nothing.TotalBytes, nothing.Progress));
    }

    [Fact]
    public async Task AFailedDownloadSaysWhyAndAResumeTriesAgain()
    {
        var bundle = Fixture.BundleOf("blob-b");
        Fixture.Server.Faults.Add(new Fault { Path = Fixture.BundleUrlPath("blob-b"), Status = 404, Times = 1 });
        var content = await InitializedAsync();

        var download = content.DownloadLabel("blobs");
        Assert.True(EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(LabelDownloadStatus.Failed, download.Status);
        var message = $"Bundle {bundle.Name} could not be downloaded from {Fixture.Server.BaseUrl}{Fixture.BundleUrlPath("blob-b")}: HTTP 404 Not Found";
        Assert.Equal(message, download.Failure!.Message);
        Assert.Contains($"ContentSystem : Download of label blobs failed: {message}", LogSink.Errors);

        download.Resume();
        Assert.False(download.IsDone);
        Assert.True(EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(LabelDownloadStatus.Succeeded, download.Status);
        Assert.Equal(Fixture.SizeOfLabel("blobs"), download.DownloadedBytes);
    }

    [Fact]
    public async Task ALabelNoCatalogKnowsFailsAtOnce()
    {
        var content = await InitializedAsync();

        var download = content.DownloadLabel("no-such-label");
        Assert.True(EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(LabelDownloadStatus.Failed, download.Status);
        Assert.Equal("No content has the key \"no-such-label\".", download.Failure!.Message);
    }

    [Fact]
    public async Task TheLauncherAndTheGameShareTheLimitOfDownloadsAtOnce()
    {
        Fixture.Server.Faults.Add(new Fault { Path = "/**/*.bundle", DelayMs = 100 });
        var content = await InitializedAsync();
        content.Limits.MaxConcurrent = 1;
        Fixture.Server.ResetPeakConcurrentRequests();

        var label = content.DownloadLabel("blobs");
        var dependencies = content.DownloadDependenciesAsync("hotfix");
        Assert.True(EngineFrames.RunUntilRealtime(() => label.IsDone && dependencies.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal((LabelDownloadStatus.Succeeded, ContentStatus.Succeeded), (label.Status, dependencies.Status));
        Assert.Equal(1, Fixture.Server.PeakConcurrentRequests);
        Assert.Equal(0, content.Limits.Running);
    }
}
