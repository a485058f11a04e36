using System.Globalization;

namespace Platform.Http;

public enum HttpTimeoutPhase
{
    Connect,
    ResponseHeaders,
    Idle,
}

/// <summary>A request that ran out of one of its <see cref="HttpTimeouts"/>: a failure of its own kind, so callers can tell it from a refusal or a cut.</summary>
public sealed class HttpTimeoutException(HttpTimeoutPhase phase, TimeSpan limit)
    : TimeoutException(Describe(phase, limit))
{
    public HttpTimeoutPhase Phase { get; } = phase;

    public TimeSpan Limit { get; } = limit;

    private static string Describe(HttpTimeoutPhase phase, TimeSpan limit)
    {
        var seconds = limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        return phase switch
        {
            HttpTimeoutPhase.Connect => $"timed out: no connection within {seconds} s",
            HttpTimeoutPhase.ResponseHeaders => $"timed out: no complete response headers within {seconds} s",
            _ => $"timed out: no bytes received for {seconds} s",
        };
    }
}
