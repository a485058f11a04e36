namespace Platform.Http;

/// <summary>Why a <see cref="WebRequest"/> failed.</summary>
public enum WebRequestFailure
{
    None,

    /// <summary>The server answered with an error status.</summary>
    Status,

    /// <summary>The connection could not be made or broke (refused, reset, cut short).</summary>
    Transport,

    /// <summary>One of the request's <see cref="HttpTimeouts"/> ran out.</summary>
    TimedOut,

    /// <summary>The body could not be written to its file: the disk is full, or the file is read-only or not ours to write.</summary>
    Storage,

    /// <summary>The request was aborted or released.</summary>
    Aborted,
}
