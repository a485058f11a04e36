using Engine;

namespace Platform.Content;

public enum LabelDownloadStatus
{
    /// <summary>Measuring what is missing, waiting for room under the limits, or receiving bytes.</summary>
    Downloading,

    /// <summary>Stopped by <see cref="LabelDownload.Pause"/>; the partial files stay for <see cref="LabelDownload.Resume"/>.</summary>
    Paused,

    Succeeded,

    /// <summary>A bundle could not be downloaded; <see cref="LabelDownload.Resume"/> tries again from what is on disk.</summary>
    Failed,

    /// <summary>Stopped for good by <see cref="LabelDownload.Cancel"/>; the partial files stay for a later download of the label.</summary>
    Cancelled,
}

/// <summary>
/// The download of every missing remote bundle of a label while the game runs, e.g. a later level's content, under
/// the same count and rate limits as the launcher's downloads. Poll it from the main thread (<see cref="Status"/>,
/// <see cref="DownloadedBytes"/>, <see cref="BytesPerSecond"/>), yield it from a frame routine, or await
/// <see cref="Completion"/>. Pause, resume and cancel are main-thread calls.
/// </summary>
public sealed class LabelDownload : IOperation
{
    /// <summary>How far back the speed looks: long enough to read steadily, short enough to follow a change of pace.</summary>
    private static readonly TimeSpan s_SpeedWindow = TimeSpan.FromSeconds(2);

    private readonly ContentSystem m_Content;
    private readonly BundleStore m_Store;
    private readonly TimeProvider m_Clock;
    private readonly TaskCompletionSource m_Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly (TimeSpan Time, long Bytes)[] m_Samples = new (TimeSpan, long)[16];
    private (BundleInfo Bundle, BundlePatch? Patch)[] m_Bundles = [];
    private List<BundleTransfer> m_Transfers = [];
    private CancellationTokenSource? m_Run;
    private int m_SampleCount;
    private int m_SampleStart;

    internal LabelDownload(string label, ContentSystem content, BundleStore store, TimeProvider clock)
    {
        Label = label;
        m_Content = content;
        m_Store = store;
        m_Clock = clock;
    }

    public string Label { get; }

    public LabelDownloadStatus Status { get; private set; } = LabelDownloadStatus.Downloading;

    /// <summary>Succeeded, failed or cancelled: nothing more happens unless a failed download is resumed.</summary>
    public bool IsDone => Status is LabelDownloadStatus.Succeeded or LabelDownloadStatus.Failed or LabelDownloadStatus.Cancelled;

    /// <summary>Why the download failed; null otherwise.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Bytes to download for the bundles that were missing when the download began (patches where they apply); 0 until they are measured.</summary>
    public long TotalBytes { get; private set; }

    /// <summary>Bytes of those downloaded now, verified or on their way.</summary>
    public long DownloadedBytes
    {
        get
        {
            // While stopped, the bytes are in the partial files the store no longer counts.
            var stopped = Status != LabelDownloadStatus.Downloading;
            var total = 0L;
            foreach (var (bundle, patch) in m_Bundles)
            {
                total += m_Store.BytesOf(bundle, patch, readPartial: stopped);
            }

            return total;
        }
    }

    /// <summary>0 to 1; 1 once succeeded.</summary>
    public float Progress => Status == LabelDownloadStatus.Succeeded ? 1f : TotalBytes <= 0 ? 0f : (float)Math.Min(1d, (double)DownloadedBytes / TotalBytes);

    /// <summary>Bytes a second over the last two seconds of reads of this property; 0 while not downloading.</summary>
    public double BytesPerSecond
    {
        get
        {
            if (Status != LabelDownloadStatus.Downloading)
            {
                m_SampleCount = 0;
                return 0;
            }

            var now = m_Clock.GetElapsedTime(0);
            var bytes = DownloadedBytes;
            AddSample(now, bytes);
            var (oldestTime, oldestBytes) = m_Samples[m_SampleStart];
            var span = (now - oldestTime).TotalSeconds;
            return span > 0 ? (bytes - oldestBytes) / span : 0;
        }
    }

    /// <summary>Completes when the download has succeeded, failed or been cancelled; never faults. A resume after a failure gets a new one.</summary>
    public Task Completion => m_Completion.Task;

    /// <summary>Stops receiving, keeping every partial file; bundles another download also wants go on for it.</summary>
    public void Pause()
    {
        if (Status != LabelDownloadStatus.Downloading)
        {
            return;
        }

        Status = LabelDownloadStatus.Paused;
        StopRun();
        Log.Info($"ContentSystem : Download of label {Label} paused at {DownloadedBytes} of {TotalBytes} bytes.");
    }

    /// <summary>Goes on after a pause, or tries again after a failure, from the bytes on disk.</summary>
    public void Resume()
    {
        if (Status is not (LabelDownloadStatus.Paused or LabelDownloadStatus.Failed))
        {
            return;
        }

        Log.Info($"ContentSystem : Download of label {Label} resumed at {DownloadedBytes} of {TotalBytes} bytes.");
        Start();
    }

    /// <summary>Stops for good; the handle is done. The partial files stay, so a later download of the label continues them.</summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }

        Status = LabelDownloadStatus.Cancelled;
        StopRun();
        Log.Info($"ContentSystem : Download of label {Label} cancelled at {DownloadedBytes} of {TotalBytes} bytes.");
        m_Completion.TrySetResult();
    }

    public override string ToString() => $"LabelDownload({Label}, {Status})";

    /// <summary>A run: measure what is missing, ask the store for it, wait for all of it. Main thread.</summary>
    internal void Start()
    {
        Status = LabelDownloadStatus.Downloading;
        Failure = null;
        var run = m_Run = new CancellationTokenSource();
        _ = RunAsync(run);
    }

    private async Task RunAsync(CancellationTokenSource run)
    {
        try
        {
            var (baseUrl, remote) = m_Content.RemoteBundlesOf(Label);
            var missing = await m_Store.PlanAsync(await m_Content.MissingBundlesAsync(remote)).WaitAsync(run.Token);
            await MainThread.SwitchTo();
            if (run != m_Run)
            {
                return;
            }

            if (m_Bundles.Length == 0)
            {
                // The first run fixes what the download is about; a resumed one measures against the same bundles.
                m_Bundles = [.. missing];
                TotalBytes = missing.Sum(plan => plan.Patch?.Size ?? plan.Bundle.Size);
            }

            m_Transfers = [.. missing.Select(plan => m_Store.Fetch(plan.Bundle, baseUrl, plan.Patch))];
            await Task.WhenAll(m_Transfers.Select(transfer => transfer.Task)).WaitAsync(run.Token);
            await MainThread.SwitchTo();
            if (run != m_Run)
            {
                return;
            }

            m_Transfers = [];
            Status = LabelDownloadStatus.Succeeded;
            Log.Info($"ContentSystem : Download of label {Label} succeeded ({TotalBytes} bytes).");
            m_Completion.TrySetResult();
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested || m_Store.IsStopping)
        {
            // Paused or cancelled (the call that stopped the run has said so), or the application is quitting.
        }
        catch (Exception exception)
        {
            await MainThread.SwitchTo();
            if (run != m_Run)
            {
                return;
            }

            StopRun();
            Status = LabelDownloadStatus.Failed;
            Failure = exception;
            Log.Error($"ContentSystem : Download of label {Label} failed: {exception.Message}");
            m_Completion.TrySetResult();
        }
    }

    /// <summary>Ends the current run and gives back its interest in every transfer.</summary>
    private void StopRun()
    {
        m_Run?.Cancel();
        m_Run = null;
        foreach (var transfer in m_Transfers)
        {
            m_Store.Abandon(transfer);
        }

        m_Transfers = [];
    }

    private void AddSample(TimeSpan now, long bytes)
    {
        // Drop what is older than the window (keeping one to measure from), then add this read.
        while (m_SampleCount > 1 && now - m_Samples[(m_SampleStart + 1) % m_Samples.Length].Time >= s_SpeedWindow)
        {
            m_SampleStart = (m_SampleStart + 1) % m_Samples.Length;
            m_SampleCount--;
        }

        if (m_SampleCount > 0 && now - m_Samples[(m_SampleStart + m_SampleCount - 1) % m_Samples.Length].Time < s_SpeedWindow / m_Samples.Length)
        {
            return;
        }

        if (m_SampleCount == m_Samples.Length)
        {
            m_SampleStart = (m_SampleStart + 1) % m_Samples.Length;
            m_SampleCount--;
        }

        m_Samples[(m_SampleStart + m_SampleCount) % m_Samples.Length] = (now, bytes);
        m_SampleCount++;
    }
}
