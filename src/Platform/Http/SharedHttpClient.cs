using System.Net.Sockets;

namespace Platform.Http;

/// <summary>
/// The one HttpClient of the process: every web request and content download goes through it, by way of
/// <see cref="HttpTransport"/>, which puts each request's <see cref="HttpTimeouts"/> on it.
/// </summary>
public static class SharedHttpClient
{
    internal static readonly HttpRequestOptionsKey<HttpTimeouts> TimeoutsKey = new("Platform.Http.Timeouts");

    // The process's, not an engine's: one connection pool, so engines side by side reuse connections rather than each
    // holding sockets of its own; everything a request carries of its engine (its limits, its clock) rides on the request.
    public static HttpClient Instance { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        MaxConnectionsPerServer = 16,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Opens a TCP connection within the connect limit of the request that asked for it.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var timeouts = context.InitialRequestMessage.Options.TryGetValue(TimeoutsKey, out var given) ? given : HttpTimeouts.Default;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = new CancellationTokenSource(timeouts.Connect, timeouts.Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, limit.Token);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, linked.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpTimeoutException(HttpTimeoutPhase.Connect, timeouts.Connect);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
