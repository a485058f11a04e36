namespace Platform.Http;

/// <summary>
/// The one way a request goes out: over the shared client, with its connect and response-header limits, and a body
/// read that gives up after the idle limit and stops at the announced length. A limit that runs out surfaces as
/// <see cref="HttpTimeoutException"/>, whatever layer noticed it.
/// </summary>
public static class HttpTransport
{
    /// <summary>Sends and returns once the response headers are in; the body is read through <see cref="OpenBodyAsync"/>.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, HttpTimeouts timeouts, CancellationToken cancellation = default)
    {
        request.Options.Set(SharedHttpClient.TimeoutsKey, timeouts);
        using var limit = new CancellationTokenSource(timeouts.ResponseHeaders, timeouts.Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, limit.Token);
        try
        {
            return await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
        }
        catch (Exception exception) when (!cancellation.IsCancellationRequested && TimeoutIn(exception) is { } timeout)
        {
            throw timeout;
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            throw new HttpTimeoutException(HttpTimeoutPhase.ResponseHeaders, timeouts.ResponseHeaders);
        }
    }

    /// <summary>The response body under the idle limit, ending once its Content-Length has arrived.</summary>
    public static async Task<Stream> OpenBodyAsync(HttpResponseMessage response, HttpTimeouts timeouts, CancellationToken cancellation = default)
    {
        var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        return new IdleLimitedStream(body, response.Content.Headers.ContentLength ?? -1, timeouts);
    }

    /// <summary>
    /// Sends a HEAD for <paramref name="url"/> on the thread pool and forgets it, so that the first request someone
    /// waits for finds the client's code compiled and a connection open. What happens to it is ignored: the request it
    /// prepares for reports its own failures.
    /// </summary>
    public static void WarmUp(string url) => _ = Task.Run(async () =>
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await SendAsync(request, HttpTimeouts.Default).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is HttpRequestException or HttpTimeoutException or OperationCanceledException or IOException
            or InvalidOperationException or UriFormatException)
        {
            // Nothing waits for it.
        }
    });

    /// <summary>GET of a whole body as bytes; an error status is an <see cref="HttpRequestException"/> carrying it.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, HttpTimeouts timeouts, CancellationToken cancellation = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = await SendAsync(request, timeouts, cancellation).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await OpenBodyAsync(response, timeouts, cancellation).ConfigureAwait(false);
        using var memory = new MemoryStream();
        await body.CopyToAsync(memory, cancellation).ConfigureAwait(false);
        return memory.ToArray();
    }

    private static HttpTimeoutException? TimeoutIn(Exception? exception)
    {
        for (; exception != null; exception = exception.InnerException)
        {
            if (exception is HttpTimeoutException timeout)
            {
                return timeout;
            }
        }

        return null;
    }
}
