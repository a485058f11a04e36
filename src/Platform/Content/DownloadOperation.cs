namespace Platform.Content;

/// <summary>The handle of a dependency download, with its byte status.</summary>
public sealed class DownloadOperation : ContentOperation
{
    private readonly Func<DownloadStatus> m_Status;

    internal DownloadOperation(string name, Func<DownloadStatus> status)
        : base(name, () => status().Percent)
    {
        m_Status = status;
    }

    public DownloadStatus GetDownloadStatus() => m_Status();
}
