using System.Net.Http.Headers;
using System.Text;
using Engine;
using Platform.Storage;

namespace Platform.Http;

/// <summary>
/// One HTTP request over the shared client. It runs off the main thread; frame routines poll <see cref="IsDone"/>
/// (or yield the request itself), async code awaits <see cref="Completion"/>. Failures never throw: they land in
/// <see cref="Error"/>, a transport failure's message or the status line of an error status.
/// </summary>
public sealed class WebRequest : IOperation, IDisposable
{
    private const int CopyBufferSize = 81920;

    private readonly Dictionary<string, string> m_RequestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource m_Cancel = new();
    private readonly TaskCompletionSource m_Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Dictionary<string, string> m_ResponseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private string? m_FileSinkPath;
    private long m_BytesReceived;
    private long m_ExpectedBytes = -1;
    private volatile bool m_IsDone;
    private bool m_Sent;
    private bool m_Disposed;

    private WebRequest(HttpMethod method, string url)
    {
        Method = method;
        Url = url;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url);

    public static WebRequest Head(string url) => new(HttpMethod.Head, url);

    public HttpMethod Method { get; }

    public string Url { get; }

    /// <summary>Connect, header and idle limits; none caps the whole transfer, so a slow but moving download runs to its end.</summary>
    public HttpTimeouts Timeouts { get; set; } = HttpTimeouts.Default;

    public bool IsDone => m_IsDone;

    /// <summary>Null while running and after success; the cause after a transport failure or an error status.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => m_IsDone && Error == null;

    /// <summary>What kind of failure <see cref="Error"/> describes; <see cref="WebRequestFailure.None"/> while running and after success.</summary>
    public WebRequestFailure Failure { get; private set; }

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Body as text (decoded by the response's charset, UTF-8 by default); empty for HEAD and file sinks.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Body bytes received so far by this request (not counting what a file sink held before).</summary>
    public long BytesReceived => Interlocked.Read(ref m_BytesReceived);

    /// <summary>Fraction of the announced body received, 0 to 1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (m_IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref m_ExpectedBytes);
            return expected > 0 ? (float)Math.Min(1d, (double)BytesReceived / expected) : 0f;
        }
    }

    /// <summary>Completes when the request is done, whatever the outcome; never faults.</summary>
    public Task Completion => m_Completion.Task;

    public IReadOnlyDictionary<string, string> ResponseHeaders => m_ResponseHeaders;

    public void SetRequestHeader(string name, string value)
    {
        if (RefusedAfterSend())
        {
            return;
        }

        m_RequestHeaders[name] = value;
    }

    public string? GetResponseHeader(string name) => m_ResponseHeaders.GetValueOrDefault(name);

    /// <summary>
    /// Writes the body to <paramref name="path"/>, appending to what is there (resumed downloads); the file and its
    /// folder are created when missing. The body of an error status is not written, so a partial file stays clean.
    /// </summary>
    public void AppendBodyToFile(string path)
    {
        if (RefusedAfterSend())
        {
            return;
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using (new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            // Opening creates the file, so its length can be read before sending.
        }

        m_FileSinkPath = full;
    }

    /// <summary>Starts the request; returns itself so a routine can write <c>yield return request.Send();</c>.</summary>
    public WebRequest Send()
    {
        if (m_Sent)
        {
            Log.Warning($"WebRequest : {Method} {Url} was already sent.");
            return this;
        }

        m_Sent = true;
        if (m_Disposed)
        {
            Finish(WebRequestFailure.Aborted, "Request was released before it was sent", 0);
            return this;
        }

        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Sends and waits; the task never faults.</summary>
    public Task SendAsync() => Send().Completion;

    /// <summary>Stops the transfer; a running request completes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!m_IsDone)
        {
            m_Cancel.Cancel();
        }
    }

    /// <summary>Releases the request: aborts it when still running.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Abort();
    }

    private bool RefusedAfterSend()
    {
        if (!m_Sent)
        {
            return false;
        }

        Log.Warning($"WebRequest : {Method} {Url} cannot change after it was sent.");
        return true;
    }

    private async Task RunAsync()
    {
        var token = m_Cancel.Token;
        try
        {
            using var message = new HttpRequestMessage(Method, Url);
            foreach (var (name, value) in m_RequestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await HttpTransport.SendAsync(message, Timeouts, token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            m_ResponseHeaders = CollectHeaders(response);
            Interlocked.Exchange(ref m_ExpectedBytes, response.Content.Headers.ContentLength ?? -1);
            var error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}".TrimEnd();
            if (Method != HttpMethod.Head)
            {
                await ReadBodyAsync(response, writeToSink: error == null, token).ConfigureAwait(false);
            }

            Finish(error == null ? WebRequestFailure.None : WebRequestFailure.Status, error, ResponseCode);
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            Finish(WebRequestFailure.Aborted, "Request aborted", ResponseCode);
        }
        catch (HttpTimeoutException timeout)
        {
            Finish(WebRequestFailure.TimedOut, "Request " + timeout.Message, ResponseCode);
        }
        catch (StorageException storage)
        {
            Finish(WebRequestFailure.Storage, storage.Message, ResponseCode);
        }
        catch (Exception exception)
        {
            // Whatever goes wrong must still complete the request, or a polling routine would wait for ever.
            Finish(WebRequestFailure.Transport, Describe(exception), ResponseCode);
        }
    }

    private async Task ReadBodyAsync(HttpResponseMessage response, bool writeToSink, CancellationToken token)
    {
        await using var body = await HttpTransport.OpenBodyAsync(response, Timeouts, token).ConfigureAwait(false);
        if (m_FileSinkPath != null)
        {
            if (!writeToSink)
            {
                return;
            }

            // Unbuffered: every byte BytesReceived counts is in the file already, so a cancel keeps all that was reported.
            FileStream file;
            try
            {
                file = new FileStream(m_FileSinkPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0, useAsync: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw StorageException.Of(m_FileSinkPath, exception);
            }

            await using (file)
            {
                await CopyCountingAsync(body, file, m_FileSinkPath, token).ConfigureAwait(false);
            }

            return;
        }

        using var memory = new MemoryStream();
        await CopyCountingAsync(body, memory, null, token).ConfigureAwait(false);
        var encoding = DecodingOf(response.Content.Headers.ContentType);
        var bytes = memory.GetBuffer().AsSpan(0, (int)memory.Length);

        // A byte-order mark says how the text is encoded; it is not part of the text (a JSON reader refuses it).
        var mark = encoding.CodePage == Encoding.UTF8.CodePage ? Encoding.UTF8.Preamble : encoding.Preamble;
        Text = encoding.GetString(bytes.StartsWith(mark) ? bytes[mark.Length..] : bytes);
    }

    /// <summary>Copies the body; a write that fails on <paramref name="file"/> (the sink's path, null for memory) is the storage's failure.</summary>
    private async Task CopyCountingAsync(Stream source, Stream target, string? file, CancellationToken token)
    {
        var buffer = new byte[CopyBufferSize];
        int read;
        while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            try
            {
                await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
            catch (Exception exception) when (file != null && exception is IOException or UnauthorizedAccessException)
            {
                throw StorageException.Of(file, exception);
            }

            Interlocked.Add(ref m_BytesReceived, read);
        }
    }

    private static Encoding DecodingOf(MediaTypeHeaderValue? contentType)
    {
        var charset = contentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset falls back to UTF-8 rather than failing the request.
            }
        }

        return new UTF8Encoding(false);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static string Describe(Exception exception)
    {
        var innermost = exception;
        while (innermost.InnerException != null)
        {
            innermost = innermost.InnerException;
        }

        return ReferenceEquals(innermost, exception) || exception.Message.Contains(innermost.Message, StringComparison.Ordinal)
            ? exception.Message
            : $"{exception.Message} ({innermost.Message})";
    }

    private void Finish(WebRequestFailure failure, string? error, int responseCode)
    {
        Failure = failure;
        Error = error;
        ResponseCode = responseCode;
        m_IsDone = true;
        m_Completion.TrySetResult();
    }
}
