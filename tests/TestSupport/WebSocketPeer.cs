/*
 * Runs a real web server inside the test process, so a client can connect, exchange messages and
 * close against a scripted peer. For each upgrade request the handler waits at the handshake gate,
 * accepts the socket, records the connection and, unless echoing, queues it for AcceptAsync. It
 * then stays in RunAsync, the one reader of the socket, which joins fragments into messages and
 * queues or echoes them. Test code and RunAsync run at the same time and meet through channels,
 * completion sources and a send lock.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>A Kestrel WebSocket endpoint on loopback ("/ws"); each accepted connection is scripted by the test.</summary>
public sealed class WebSocketPeer : IAsyncDisposable
{
    private readonly WebApplication m_App;
    /// <summary>
    /// Stays empty on an echo peer, where AcceptAsync would run into its timeout.
    /// </summary>
    private readonly Channel<WebSocketPeerConnection> m_Accepted = Channel.CreateUnbounded<WebSocketPeerConnection>();
    /// <summary>
    /// Locked on every use, because handlers add from server threads while the test may be
    /// disposing. Ended connections stay listed until then, and aborting them again does no harm.
    /// </summary>
    private readonly List<WebSocketPeerConnection> m_Connections = [];
    /// <summary>
    /// The gate an upgrade waits at. It starts completed, so handshakes pass until HoldHandshakes
    /// swaps in a pending one; volatile lets handlers on other threads see the swap.
    /// </summary>
    private volatile TaskCompletionSource m_Handshakes = Completed();

    private WebSocketPeer(bool echo)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so peers in parallel tests do not collide.
        // StartAsync reads the chosen number.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        m_App = builder.Build();
        m_App.UseWebSockets();
        m_App.Map("/ws", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            // The client gets its upgrade answer from the accept below, so waiting here keeps it
            // connecting. A request already waiting holds on to the gate it read, even if the
            // field is replaced later.
            await m_Handshakes.Task;
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new WebSocketPeerConnection(socket, echo);
            lock (m_Connections)
            {
                m_Connections.Add(connection);
            }

            if (!echo)
            {
                m_Accepted.Writer.TryWrite(connection);
            }

            // The handler must not return while the connection is in use: that would end the
            // request and dispose the socket.
            await connection.RunAsync(context.RequestAborted);
        });
    }

    /// <summary>The whole address of the endpoint, for example "ws://127.0.0.1:5123/ws".</summary>
    public string Address { get; private set; } = "";

    public int Port { get; private set; }

    public static Task<WebSocketPeer> StartAsync() => StartAsync(echo: false);

    /// <summary>A peer that sends every binary message it receives straight back.</summary>
    public static Task<WebSocketPeer> StartEchoAsync() => StartAsync(echo: true);

    /// <summary>Leaves upgrade requests unanswered until <see cref="ReleaseHandshakes"/>, so a test can see a client still connecting.</summary>
    public void HoldHandshakes() => m_Handshakes = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Also lets later upgrades through until the next hold. TrySetResult makes a repeated release,
    /// or one without a hold, do nothing.
    /// </summary>
    public void ReleaseHandshakes() => m_Handshakes.TrySetResult();

    /// <summary>
    /// Hands out connections in the order they were queued; throws OperationCanceledException when
    /// none comes in time.
    /// </summary>
    public async Task<WebSocketPeerConnection> AcceptAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TcpPeer.DefaultTimeout);
        return await m_Accepted.Reader.ReadAsync(cancel.Token);
    }

    public async ValueTask DisposeAsync()
    {
        // Kestrel waits for running handlers; open connections are dropped so that stopping is immediate.
        lock (m_Connections)
        {
            foreach (var connection in m_Connections)
            {
                connection.Abort();
            }
        }

        // Bounds the wait for handlers that aborting sockets cannot end, such as an upgrade still
        // held at the gate.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await m_App.StopAsync(stop.Token);
        await m_App.DisposeAsync();
    }

    private static TaskCompletionSource Completed()
    {
        var completed = new TaskCompletionSource();
        completed.SetResult();
        return completed;
    }

    private static async Task<WebSocketPeer> StartAsync(bool echo)
    {
        var peer = new WebSocketPeer(echo);
        await peer.m_App.StartAsync();
        // The address list holds the real port only once the server has started, so this must
        // follow StartAsync.
        var address = peer.m_App.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("Kestrel did not start.");
        peer.Port = new Uri(address).Port;
        peer.Address = $"ws://127.0.0.1:{peer.Port}/ws";
        return peer;
    }
}

/// <summary>
/// One accepted socket, shared by the server's handler, which runs RunAsync, and the test, which
/// calls the public methods.
/// </summary>
public sealed class WebSocketPeerConnection
{
    private readonly WebSocket m_Socket;
    private readonly bool m_Echo;
    /// <summary>
    /// Whole messages in order of arrival. It is completed when the connection ends, so a waiting
    /// ReceiveBinaryAsync fails with ChannelClosedException at once instead of using up its
    /// timeout; messages queued earlier can still be read.
    /// </summary>
    private readonly Channel<(WebSocketMessageType Type, byte[] Data)> m_Received = Channel.CreateUnbounded<(WebSocketMessageType, byte[])>();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, while echoes, test messages and close
    /// frames can come from different tasks.
    /// </summary>
    private readonly SemaphoreSlim m_SendLock = new(1, 1);
    /// <summary>
    /// Continuations run asynchronously so that test code awaiting the result does not run inside
    /// the receive loop and hold it up.
    /// </summary>
    private readonly TaskCompletionSource<string?> m_ClosedByClient = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_Finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebSocketPeerConnection(WebSocket socket, bool echo)
    {
        m_Socket = socket;
        m_Echo = echo;
    }

    /// <summary>Completes with the client's close reason once the client has closed (null when the connection broke).</summary>
    public Task<string?> ClosedByClient => m_ClosedByClient.Task;

    public Task SendTextAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    /// <summary>Each argument leaves as one binary message.</summary>
    public async Task SendBinaryAsync(params byte[][] messages)
    {
        foreach (var message in messages)
        {
            await SendAsync(message, WebSocketMessageType.Binary);
        }
    }

    /// <summary>The next binary message from the client, whole.</summary>
    public async Task<byte[]> ReceiveBinaryAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TcpPeer.DefaultTimeout);
        while (true)
        {
            // Text messages taken here are dropped while looking for a binary one, and the one
            // timeout covers the whole search.
            var (type, data) = await m_Received.Reader.ReadAsync(cancel.Token);
            if (type == WebSocketMessageType.Binary)
            {
                return data;
            }
        }
    }

    /// <summary>True when no message from the client arrives within <paramref name="wait"/>.</summary>
    public async Task<bool> StaysQuietAsync(TimeSpan wait)
    {
        using var cancel = new CancellationTokenSource(wait);
        try
        {
            // Waits without taking the message, so a later ReceiveBinaryAsync still gets it. A
            // message already queued ends the wait at once.
            await m_Received.Reader.WaitToReadAsync(cancel.Token);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>Begins the close handshake with <paramref name="reason"/> and waits until the client has answered.</summary>
    public async Task CloseAsync(string reason, WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        await m_SendLock.WaitAsync();
        try
        {
            // Sends the close frame without reading. CloseAsync on the socket would also receive,
            // and so compete with RunAsync for the client's answer.
            await m_Socket.CloseOutputAsync(status, reason, CancellationToken.None);
        }
        finally
        {
            m_SendLock.Release();
        }

        // RunAsync reads the client's answer and then sets this. A client that does not answer
        // causes a TimeoutException.
        await m_Finished.Task.WaitAsync(TcpPeer.DefaultTimeout);
    }

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort() => m_Socket.Abort();

    internal async Task RunAsync(CancellationToken aborted)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await m_Socket.ReceiveAsync(buffer, aborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // CloseReceived means the client closed first and needs an answer. If the test
                    // began the close, this frame is the answer, nothing is sent back, and
                    // ClosedByClient becomes null in the finally block.
                    if (m_Socket.State == WebSocketState.CloseReceived)
                    {
                        // Set before the reply, so a failed reply does not lose the reason. A
                        // missing reason becomes an empty string, as null stands for no close by
                        // the client.
                        m_ClosedByClient.TrySetResult(m_Socket.CloseStatusDescription ?? "");
                        await m_SendLock.WaitAsync(aborted);
                        try
                        {
                            await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", aborted);
                        }
                        finally
                        {
                            m_SendLock.Release();
                        }
                    }

                    break;
                }

                // A message may span several receives: 150 KB needs at least three with this 64 KB
                // buffer, and EndOfMessage is true on the last.
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    var data = message.ToArray();
                    // Empties the stream but keeps its capacity for the next message; data is
                    // already a copy.
                    message.SetLength(0);
                    if (m_Echo && result.MessageType == WebSocketMessageType.Binary)
                    {
                        await SendAsync(data, WebSocketMessageType.Binary);
                    }
                    else
                    {
                        // Text messages land here even on an echo peer, which returns binary ones
                        // alone.
                        m_Received.Writer.TryWrite((result.MessageType, data));
                    }
                }
            }
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the test aborted the connection.
        }
        finally
        {
            // Has no effect when the close reason is already set. m_Finished comes last, so when
            // CloseAsync resumes, the reason and the queue are already settled.
            m_ClosedByClient.TrySetResult(null);
            m_Received.Writer.TryComplete();
            m_Finished.TrySetResult();
        }
    }

    private async Task SendAsync(byte[] data, WebSocketMessageType type)
    {
        await m_SendLock.WaitAsync();
        try
        {
            await m_Socket.SendAsync(data, type, true, CancellationToken.None);
        }
        finally
        {
            m_SendLock.Release();
        }
    }
}
