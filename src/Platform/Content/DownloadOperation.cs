namespace Platform.Content;

/// <summary>The handle of a dependency download, with its byte status.</summary>
public sealed class DownloadOperation : ContentOperation
{
    private readonly Func<DownloadProgress> m_Status;

    internal DownloadOperation(string name, Func<DownloadProgress> status)
        : base(name, () => status().Percent)
    {
        m_Status = status;
    }

    public DownloadProgress GetDownloadProgress() => m_Status();
}
