using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Engine;

namespace Platform.WebSockets;

/// <summary>
/// A WebSocket client for one address. Connecting, sending and closing are begun on the main thread and run on
/// the thread pool; the open, message, close and error notifications are queued and handed out on the main
/// thread once per frame, in the frame loop's message phase. After a close the same client can connect again.
/// </summary>
/// <remarks>
/// Received messages wait in a pipe of pooled memory, read straight into it from the socket; a message is copied
/// only for the subscribers of <see cref="MessageReceived"/>, which own what they get.
/// </remarks>
public sealed class WebSocketClient : IDisposable
{
    public const int AbnormalClosure = 1006;

    private const int MaxCloseReasonBytes = 123;

    private static readonly TimeSpan s_CloseHandshakeTimeout = TimeSpan.FromSeconds(5);

    private readonly ConcurrentQueue<Notification> m_Notifications = new();
    private readonly Action m_Deliver;
    private readonly Action m_Retire;
    private readonly Lock m_EndLock = new();
    private int m_State = (int)WebSocketReadyState.Closed;
    private Connection? m_Connection;
    private bool m_DeliveryRegistered;
    private bool m_RetirePosted;
    private bool m_Disposed;

    public WebSocketClient(string address)
    {
        Address = address;
        m_Deliver = Deliver;
        m_Retire = Retire;
    }

    /// <summary>Raised on the main thread when the handshake has completed.</summary>
    public event EventHandler? Opened;

    /// <summary>Raised on the main thread with each whole text or binary message, a copy the handler owns.</summary>
    public event EventHandler<WebSocketClientMessageEventArgs>? MessageReceived;

    /// <summary>
    /// Raised on the main thread with each whole text or binary message, after <see cref="MessageReceived"/>; the
    /// bytes are lent for the call and are not copied. A handler that throws skips the handlers after it.
    /// </summary>
    public event WebSocketLentMessageHandler? LentMessageReceived;

    /// <summary>Raised on the main thread once per connection attempt, when it has ended for whatever reason.</summary>
    public event EventHandler<WebSocketClientCloseEventArgs>? Closed;

    /// <summary>Raised on the main thread when connecting failed or an open connection broke; a close follows.</summary>
    public event EventHandler<WebSocketClientErrorEventArgs>? ErrorOccurred;

    public string Address { get; }

    /// <summary>The state of the connection as the network side knows it; it runs ahead of delivered notifications.</summary>
    public WebSocketReadyState ReadyState => (WebSocketReadyState)Volatile.Read(ref m_State);

    /// <summary>Begins connecting; the outcome arrives as notifications. Only a closed client can connect.</summary>
    public void Connect()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var uri = ParseAddress(Address);
        lock (m_EndLock)
        {
            if (!TryMove(WebSocketReadyState.Closed, WebSocketReadyState.Connecting))
            {
                throw new InvalidOperationException("WebSocket is already connecting or open.");
            }
        }

        var connection = new Connection(this);
        m_Connection = connection;
        RegisterDelivery();
        _ = Task.Run(() => connection.RunAsync(uri));
    }

    /// <summary>Queues one binary message; messages leave in the order they were queued.</summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Queue(new Outgoing(data, data.Length, Pooled: false));
    }

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes of an array rented from <see cref="ArrayPool{T}.Shared"/> as
    /// one binary message, without a copy. The array belongs to the client from the call on, whatever its outcome:
    /// it goes back to the pool once sent.
    /// </summary>
    public void SendPooled(byte[] rented, int length)
    {
        ArgumentNullException.ThrowIfNull(rented);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, rented.Length);
        try
        {
            Queue(new Outgoing(rented, length, Pooled: true));
        }
        catch (InvalidOperationException)
        {
            ArrayPool<byte>.Shared.Return(rented);
            throw;
        }
    }

    private void Queue(Outgoing message)
    {
        var connection = m_Connection;
        if (ReadyState != WebSocketReadyState.Open || connection == null || !connection.Outgoing.Writer.TryWrite(message))
        {
            throw new InvalidOperationException("WebSocket is not open.");
        }
    }

    /// <summary>
    /// Begins closing: an open connection sends what is queued, then the close frame with <paramref name="reason"/>;
    /// a connection still connecting is abandoned. A closing or closed client is left as it is.
    /// </summary>
    public void Close(string reason = "")
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (Encoding.UTF8.GetByteCount(reason) > MaxCloseReasonBytes)
        {
            throw new ArgumentException($"A close reason may have at most {MaxCloseReasonBytes} bytes.", nameof(reason));
        }

        var connection = m_Connection;
        if (connection == null)
        {
            return;
        }

        if (TryMove(WebSocketReadyState.Connecting, WebSocketReadyState.Closing))
        {
            connection.Abort();
        }
        else if (TryMove(WebSocketReadyState.Open, WebSocketReadyState.Closing))
        {
            connection.BeginClose(reason);
        }
    }

    /// <summary>Drops the connection without a close handshake and stops delivering notifications.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Connection?.Abort();
        m_Notifications.Clear();
        if (m_DeliveryRegistered && !m_RetirePosted)
        {
            // Possibly called from a handler while the frame loop walks its message phase: leave it afterwards.
            m_RetirePosted = true;
            MainThread.Post(m_Retire);
        }
    }

    private static Uri ParseAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            throw new ArgumentException($"'{address}' is not a WebSocket address.", nameof(address));
        }

        return uri;
    }

    private bool TryMove(WebSocketReadyState from, WebSocketReadyState to) =>
        Interlocked.CompareExchange(ref m_State, (int)to, (int)from) == (int)from;

    private void Enqueue(NotificationKind kind, object args, long length = 0) => m_Notifications.Enqueue(new Notification(kind, args, length));

    /// <summary>
    /// Queues the close and marks the client closed in one step, so that a handler of the close can connect again at
    /// once, and a new connection's notifications always queue behind the old one's close.
    /// </summary>
    private void End(int code, string reason)
    {
        lock (m_EndLock)
        {
            Enqueue(NotificationKind.Close, new WebSocketClientCloseEventArgs(code, reason));
            Volatile.Write(ref m_State, (int)WebSocketReadyState.Closed);
        }
    }

    private void RegisterDelivery()
    {
        if (!m_DeliveryRegistered)
        {
            m_DeliveryRegistered = true;
            EngineLoop.AddPhaseHandler(FramePhase.Messages, m_Deliver);
        }
    }

    private void Deliver()
    {
        if (m_Disposed)
        {
            return;
        }

        // Only what is queued now: notifications raised by handlers wait for the next frame.
        var count = m_Notifications.Count;
        while (count-- > 0 && m_Notifications.TryDequeue(out var notification))
        {
            // A failing handler is the game's fault; it must not hold back the notifications behind it.
            try
            {
                Raise(notification);
            }
            catch (Exception exception)
            {
                EngineLoop.ReportException(exception);
            }
        }

        // A finished client leaves the frame loop; the phase list cannot change while it is being walked.
        if (!m_RetirePosted && ReadyState == WebSocketReadyState.Closed && m_Notifications.IsEmpty)
        {
            m_RetirePosted = true;
            MainThread.Post(m_Retire);
        }
    }

    private void Raise(Notification notification)
    {
        switch (notification.Kind)
        {
            case NotificationKind.Open:
                Opened?.Invoke(this, (EventArgs)notification.Args);
                break;
            case NotificationKind.Text:
            case NotificationKind.Binary:
                var opcode = notification.Kind == NotificationKind.Text ? WebSocketOpcode.Text : WebSocketOpcode.Binary;
                ((Connection)notification.Args).Deliver(opcode, notification.Length);
                break;
            case NotificationKind.Close:
                Closed?.Invoke(this, (WebSocketClientCloseEventArgs)notification.Args);
                break;
            case NotificationKind.Error:
                ErrorOccurred?.Invoke(this, (WebSocketClientErrorEventArgs)notification.Args);
                break;
        }
    }

    private void RaiseMessage(WebSocketOpcode opcode, in ReadOnlySequence<byte> data)
    {
        MessageReceived?.Invoke(this, new WebSocketClientMessageEventArgs(opcode, data.ToArray()));
        LentMessageReceived?.Invoke(this, opcode, data);
    }

    private void Retire()
    {
        m_RetirePosted = false;
        if (m_DeliveryRegistered && (m_Disposed || (ReadyState == WebSocketReadyState.Closed && m_Notifications.IsEmpty)))
        {
            m_DeliveryRegistered = false;
            EngineLoop.RemovePhaseHandler(FramePhase.Messages, m_Deliver);
        }
    }

    private enum NotificationKind
    {
        Open,
        Text,
        Binary,
        Close,
        Error,
    }

    /// <summary>What the main thread hands out; a message's bytes wait in its connection's inbox, Length of them.</summary>
    private readonly record struct Notification(NotificationKind Kind, object Args, long Length);

    private readonly record struct Outgoing(byte[] Data, int Length, bool Pooled);

    /// <summary>One connection attempt: its socket, its writer and its read loop; the client makes a new one per connect.</summary>
    private sealed class Connection(WebSocketClient owner)
    {
        private const int ReceiveChunk = 16 * 1024;

        // Written by the read loop, read on the main thread; it never holds the reader back, like the notification
        // queue it stands beside.
        private readonly Pipe m_Inbox = new(new PipeOptions(
            pauseWriterThreshold: 0,
            resumeWriterThreshold: 0,
            minimumSegmentSize: ReceiveChunk,
            readerScheduler: PipeScheduler.Inline,
            writerScheduler: PipeScheduler.Inline,
            useSynchronizationContext: false));

        private readonly ClientWebSocket m_Socket = new();
        private readonly CancellationTokenSource m_Abort = new();
        private Task m_Writer = Task.CompletedTask;
        private string m_CloseReason = "";
        private volatile bool m_CloseReceived;

        // An idle writer goes on in the thread that queues a message (the main thread, as a rule), which hands it to
        // the socket itself, as the socket channel sends: no pool thread has to wake first. A send the socket cannot
        // take at once goes on wherever it completes.
        public Channel<Outgoing> Outgoing { get; } = Channel.CreateUnbounded<Outgoing>(
            new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });

        /// <summary>Main thread: lends the next <paramref name="length"/> bytes of the inbox to the client's handlers, then lets them go.</summary>
        public void Deliver(WebSocketOpcode opcode, long length)
        {
            // The read loop flushed the bytes before it queued the notification.
            m_Inbox.Reader.TryRead(out var read);
            var message = read.Buffer.Slice(0, length);
            try
            {
                owner.RaiseMessage(opcode, message);
            }
            finally
            {
                m_Inbox.Reader.AdvanceTo(message.End);
            }
        }

        public void Abort()
        {
            try
            {
                m_Abort.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The connection has already ended.
            }
        }

        public void BeginClose(string reason)
        {
            m_CloseReason = reason;
            Outgoing.Writer.TryComplete();
            try
            {
                m_Abort.CancelAfter(s_CloseHandshakeTimeout);
            }
            catch (ObjectDisposedException)
            {
                // The connection has already ended.
            }
        }

        public async Task RunAsync(Uri uri)
        {
            string? error = null;
            var code = AbnormalClosure;
            var reason = "";
            try
            {
                await m_Socket.ConnectAsync(uri, m_Abort.Token).ConfigureAwait(false);
                if (owner.TryMove(WebSocketReadyState.Connecting, WebSocketReadyState.Open))
                {
                    owner.Enqueue(NotificationKind.Open, EventArgs.Empty);
                    m_Writer = WriteAsync();
                    (code, reason) = await ReadAsync().ConfigureAwait(false);
                }
            }
            catch (Exception exception) when (owner.ReadyState != WebSocketReadyState.Closing)
            {
                error = exception.Message;
            }
            catch (Exception)
            {
                // Closing by request: a cut-short handshake or an abandoned connect is no error.
            }
            finally
            {
                Outgoing.Writer.TryComplete();
                m_Abort.Cancel();
                await m_Writer.ConfigureAwait(false);
                m_Socket.Dispose();
                m_Abort.Dispose();
            }

            if (error != null)
            {
                owner.Enqueue(NotificationKind.Error, new WebSocketClientErrorEventArgs(error));
            }

            owner.End(code, reason);
        }

        private async Task<(int Code, string Reason)> ReadAsync()
        {
            var inbox = m_Inbox.Writer;
            long length = 0;
            try
            {
                while (true)
                {
                    // Whatever the inbox's current segment has left, so that small messages share segments.
                    var result = await m_Socket.ReceiveAsync(inbox.GetMemory(), m_Abort.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        var code = (int?)m_Socket.CloseStatus ?? (int)WebSocketCloseStatus.Empty;
                        var reason = m_Socket.CloseStatusDescription ?? "";
                        if (m_Socket.State == WebSocketState.CloseReceived)
                        {
                            // The server began the close: refuse new sends, let the writer drain and answer it.
                            m_CloseReceived = true;
                            owner.TryMove(WebSocketReadyState.Open, WebSocketReadyState.Closing);
                            Outgoing.Writer.TryComplete();
                            m_Abort.CancelAfter(s_CloseHandshakeTimeout);
                            await m_Writer.ConfigureAwait(false);
                        }

                        return (code, reason);
                    }

                    inbox.Advance(result.Count);
                    length += result.Count;
                    if (result.EndOfMessage)
                    {
                        // Never waits: the inbox does not pause its writer.
                        await inbox.FlushAsync().ConfigureAwait(false);
                        owner.Enqueue(result.MessageType == WebSocketMessageType.Text ? NotificationKind.Text : NotificationKind.Binary, this, length);
                        length = 0;
                    }
                }
            }
            finally
            {
                await inbox.CompleteAsync().ConfigureAwait(false);
            }
        }

        private async Task WriteAsync()
        {
            try
            {
                await foreach (var message in Outgoing.Reader.ReadAllAsync(m_Abort.Token).ConfigureAwait(false))
                {
                    await m_Socket.SendAsync(message.Data.AsMemory(0, message.Length), WebSocketMessageType.Binary, true, m_Abort.Token).ConfigureAwait(false);
                    if (message.Pooled)
                    {
                        ArrayPool<byte>.Shared.Return(message.Data);
                    }
                }

                // An answer to the server's close echoes its status; a close of our own says why.
                var status = m_CloseReceived && m_Socket.CloseStatus is { } received && received != WebSocketCloseStatus.Empty
                    ? received
                    : WebSocketCloseStatus.NormalClosure;
                await m_Socket.CloseOutputAsync(status, m_CloseReceived ? "" : m_CloseReason, m_Abort.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A broken writer breaks the connection; the read loop reports it.
                m_Abort.Cancel();
            }
        }
    }
}
