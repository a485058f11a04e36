namespace Platform.Http;

/// <summary>
/// The limits every request runs under. None is a total: a slow download that keeps moving is never cut, while a
/// server that accepts and says nothing, trickles its headers or stops in the middle of a body ends the request.
/// </summary>
public sealed record HttpTimeouts
{
    public static HttpTimeouts Default { get; } = new();

    /// <summary>From starting the TCP connect to the connection being open.</summary>
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>From sending the request to its response headers having arrived in full.</summary>
    public TimeSpan ResponseHeaders { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest wait for the next body bytes.</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock the limits are measured on; tests pass one they advance themselves.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

}
