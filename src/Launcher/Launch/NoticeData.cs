namespace Launcher.Launch;

/// <summary>The notice service's answer; only <see cref="content"/> is shown, the rest is the service's business.</summary>
public sealed class NoticeData
{
#pragma warning disable IDE1006 // member names are the document's
    public string? platform { get; set; }

    public string? channel { get; set; }

    public string? version { get; set; }

    public string? title { get; set; }

    public string? content { get; set; }

    public string? start_time { get; set; }

    public string? end_time { get; set; }
#pragma warning restore IDE1006
}
