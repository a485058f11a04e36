using Platform.Content;
using Platform.Http;
using Platform.Settings;

namespace Launcher.Launch;

/// <summary>
/// What one run of the launch has made so far, handed from each stage to the next rather than read back from the
/// engine: the settings stage's remote record and the request limits of the packaged one, the content system the
/// content stage built from them and the byte count the size check found. A run of the settings stage starts a new
/// one; a later stage run again replaces only what that stage makes.
/// </summary>
internal sealed class LaunchAttempt(Setting setting, HttpTimeouts requestTimeouts)
{
    private ContentSystem? m_Content;

    /// <summary>The remote settings, the record the settings stage made active.</summary>
    public Setting Setting => setting;

    /// <summary>Limits of every request the launch makes from the settings stage on, its content system's included.</summary>
    public HttpTimeouts RequestTimeouts => requestTimeouts;

    /// <summary>The content system of this run, from the content stage on.</summary>
    public ContentSystem Content
    {
        get => m_Content ?? throw new InvalidOperationException("The content stage has not run in this launch.");
        set => m_Content = value;
    }

    /// <summary>Bytes the size check found to download: the download's tip shows them all along.</summary>
    public long DownloadSize { get; set; }
}
