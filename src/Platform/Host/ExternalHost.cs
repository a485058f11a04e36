using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Host;

/// <summary>
/// A host application on the same machine that drives the shell over one loopback TCP connection carrying JSON
/// lines (docs/host-protocol.md). Queries are answered from the profile the host sent, so the main thread never
/// waits on the host; calls are written as lines; the host's messages are queued for the main thread.
/// </summary>
public sealed class ExternalHost : IHostActivity, IDisposable
{
    /// <summary>Longest line accepted from the host; a longer one ends the connection rather than growing without bound.</summary>
    public const int MaxLineBytes = 1 << 20;

    /// <summary>
    /// Longest a call may wait for the host to read: calls are written on the main thread, so a host that stops reading
    /// would otherwise stop the frame loop once the socket's buffers are full. The link is closed instead.
    /// </summary>
    public static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(1);

    // A key given twice could be read one way here and another way by whatever relays the line: refused.
    private static readonly JsonDocumentOptions s_Strict = new() { AllowDuplicateProperties = false };

    // Bytes that are not UTF-8 refuse the line rather than reach a receiver as other text than the host sent.
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly TcpClient m_Client;
    private readonly NetworkStream m_Stream;
    private readonly Lock m_WriteLock = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly TaskCompletionSource m_FirstProfile = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile HostProfile m_Profile = new();
    private int m_Connected = 1;

    private ExternalHost(TcpClient client)
    {
        m_Client = client;
        m_Stream = client.GetStream();
        m_Stream.WriteTimeout = (int)WriteTimeout.TotalMilliseconds;
        _ = Task.Run(ReadLoopAsync);
    }

    public HostProfile Profile => m_Profile;

    public bool IsConnected => Volatile.Read(ref m_Connected) == 1;

    /// <summary>
    /// Connects to a host listening on a loopback address ("127.0.0.1:port", "[::1]:port" or "localhost:port") and
    /// waits for its first profile line. Null, with an error line, for other addresses or when the host is silent.
    /// </summary>
    public static ExternalHost? Connect(string address, TimeSpan timeout)
    {
        if (CheckAddress(address, out var endPoint) is { } problem)
        {
            Log.Error("ExternalHost : " + problem);
            return null;
        }

        var client = new TcpClient(endPoint.AddressFamily) { NoDelay = true };
        try
        {
            using var connectTimeout = new CancellationTokenSource(timeout);
            client.ConnectAsync(endPoint, connectTimeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is SocketException or OperationCanceledException)
        {
            client.Dispose();
            Log.Error($"ExternalHost : cannot connect to {endPoint}: {exception.Message}");
            return null;
        }

        var host = new ExternalHost(client);
        if (!host.m_FirstProfile.Task.Wait(timeout))
        {
            host.Dispose();
            Log.Error($"ExternalHost : {endPoint} sent no profile within {timeout.TotalSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s.");
            return null;
        }

        return host;
    }

    public void Call(string method, params object[] args) => Write(new JsonObject
    {
        ["type"] = "call",
        ["method"] = method,
        ["args"] = new JsonArray([.. args.Select(ToJson)]),
    });

    public string? CallString(string method, params object[] args) => m_Profile.Answer(method, args);

    public void Dispose()
    {
        Volatile.Write(ref m_Connected, 0);
        Close();
    }

    private static JsonNode? ToJson(object argument) => argument switch
    {
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create(number),
        _ => JsonValue.Create(Convert.ToString(argument, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>Why <paramref name="address"/> cannot name a host here, in one line; null (and the end point) when it can.</summary>
    public static string? CheckAddress(string address, out IPEndPoint endPoint)
    {
        endPoint = null!;
        var colon = address.LastIndexOf(':');
        var hostPart = colon > 0 ? address[..colon].Trim('[', ']') : string.Empty;
        var ip = hostPart == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(hostPart, out var parsed) ? parsed : null;
        if ((ip == null && Uri.CheckHostName(hostPart) != UriHostNameType.Dns)
            || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            return $"address '{address}' does not parse: give HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:7800.";
        }

        // Names other than localhost are not looked up: what they resolve to is not ours to trust.
        if (ip == null || !IPAddress.IsLoopback(ip))
        {
            return $"refused address '{address}', only loopback hosts are allowed.";
        }

        endPoint = new IPEndPoint(ip, port);
        return null;
    }

    private void Write(JsonObject line)
    {
        if (!IsConnected)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(line.ToJsonString() + "\n");
        try
        {
            lock (m_WriteLock)
            {
                m_Stream.Write(bytes);
            }
        }
        catch (IOException exception) when (exception.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            Lost($"it stopped reading: a call waited more than {WriteTimeout.TotalSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s to be written");
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException)
        {
            Lost(exception.Message);
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        try
        {
            int read;
            while ((read = await m_Stream.ReadAsync(buffer, m_Stop.Token).ConfigureAwait(false)) > 0)
            {
                for (var start = 0; start < read;)
                {
                    var end = Array.IndexOf(buffer, (byte)'\n', start, read - start);
                    var stop = end < 0 ? read : end;
                    line.Write(buffer, start, stop - start);
                    if (line.Length > MaxLineBytes)
                    {
                        Lost($"it sent a line longer than {MaxLineBytes} bytes");
                        return;
                    }

                    if (end < 0)
                    {
                        break;
                    }

                    if (!Receive(line.GetBuffer().AsSpan(0, (int)line.Length)))
                    {
                        Lost($"it sent more than the {HostActivity.MaxQueuedMessages} messages or {HostActivity.MaxQueuedPayloadChars} payload characters the main thread may have waiting");
                        return;
                    }

                    line.SetLength(0);
                    start = end + 1;
                }
            }

            Lost("the host closed the connection");
        }
        catch (Exception exception)
        {
            // Whatever ends the loop ends the link with it, so IsConnected never outlives the reading.
            Lost(exception.Message);
        }
    }

    /// <summary>Takes one line; false when its message finds the main thread's queue full.</summary>
    private bool Receive(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var text = s_Utf8.GetString(bytes).TrimEnd('\r');
            if (text.Length == 0)
            {
                return true;
            }

            var node = JsonNode.Parse(text, documentOptions: s_Strict) as JsonObject ?? throw new JsonException("not an object");
            switch ((string?)node["type"])
            {
                case "profile":
                    m_Profile = node.Deserialize<HostProfile>() ?? new HostProfile();
                    m_FirstProfile.TrySetResult();
                    break;
                case "message":
                    return HostActivity.Enqueue(new HostMessage(
                        (string?)node["object"] ?? "GameSDK",
                        (string?)node["method"] ?? throw new JsonException("a message needs a method"),
                        (string?)node["payload"] ?? string.Empty));
                default:
                    throw new JsonException($"unknown type '{(string?)node["type"]}'");
            }
        }
        catch (Exception exception)
        {
            // A line the parser refuses for any reason (duplicate keys, wrong types, nesting too deep) is the host's
            // mistake, not the end of the link.
            Log.Warning($"ExternalHost : ignored a line from the host: {exception.Message}");
        }

        return true;
    }

    /// <summary>Reports the end of the link once and closes the socket, so the host sees the end at once too.</summary>
    private void Lost(string cause)
    {
        if (Interlocked.Exchange(ref m_Connected, 0) == 0)
        {
            return;
        }

        Log.Warning($"ExternalHost : connection to the host lost: {cause}");
        Close();
    }

    private void Close()
    {
        m_Stop.Cancel();
        m_Client.Dispose();
    }
}
