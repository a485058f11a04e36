using System.Globalization;
using Engine;
using Framework.Manager;
using Platform.Content;

namespace DemoGame.Managers;

/// <summary>
/// Downloads the later levels' content by label while the player plays, one label after another, and tries a failed
/// label again after a pause. The first level came with the launcher's download.
/// </summary>
public sealed class DownloadManager : ManagerBase
{
    public const float RetryDelay = 3f;

    private readonly Queue<string> m_Waiting = new();
    private readonly HashSet<string> m_Done = new(StringComparer.Ordinal);
    private DownloadOperation? m_Current;
    private string? m_CurrentLabel;
    private float m_RetryIn;

    /// <summary>Whether the last try of the label being fetched failed (it is tried again).</summary>
    public bool LastTryFailed { get; private set; }

    public override void Init()
    {
    }

    /// <summary>Queues <paramref name="label"/> unless it is done, queued or downloading.</summary>
    public void Fetch(string label)
    {
        if (!m_Done.Contains(label) && label != m_CurrentLabel && !m_Waiting.Contains(label))
        {
            m_Waiting.Enqueue(label);
        }
    }

    /// <summary>Labels that never needed fetching (the launcher's) count as ready.</summary>
    public void MarkReady(string label) => m_Done.Add(label);

    public bool IsReady(string label) => m_Done.Contains(label);

    /// <summary>0 to 1 for the label being downloaded, 1 when it is ready, 0 while it waits its turn.</summary>
    public float Progress(string label) =>
        m_Done.Contains(label) ? 1f : label == m_CurrentLabel && m_Current != null ? m_Current.GetDownloadProgress().Percent : 0f;

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        if (m_Current != null)
        {
            if (!m_Current.IsDone)
            {
                return;
            }

            Finish(m_Current);
        }

        if (m_RetryIn > 0)
        {
            m_RetryIn -= realElapseTime;
            return;
        }

        if (m_CurrentLabel == null && m_Waiting.Count > 0)
        {
            m_CurrentLabel = m_Waiting.Dequeue();
        }

        if (m_CurrentLabel != null)
        {
            Log.Info("DownloadManager : downloading " + m_CurrentLabel);
            m_Current = ContentSystem.Current.DownloadDependenciesAsync(m_CurrentLabel);
        }
    }

    public override void Clear()
    {
        m_Current?.Release();
        m_Current = null;
    }

    private void Finish(DownloadOperation operation)
    {
        m_Current = null;
        var label = m_CurrentLabel!;
        var succeeded = operation.Status == ContentStatus.Succeeded;
        var failure = operation.Failure?.Message;
        operation.Release();
        if (succeeded)
        {
            Log.Info("DownloadManager : " + label + " is ready");
            m_Done.Add(label);
            m_CurrentLabel = null;
            LastTryFailed = false;
            return;
        }

        LastTryFailed = true;
        m_RetryIn = RetryDelay;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "DownloadManager : {0} failed ({1}); trying again in {2:0} s", label, failure, RetryDelay));
    }
}
