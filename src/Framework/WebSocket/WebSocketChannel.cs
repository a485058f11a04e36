/*
 * Ties one WebSocket client to a send agent and a receive agent and reports its life as events.
 * Connect makes a client, subscribes to it and starts it; its open notification sets the active
 * flag, and from then on Update lets the send agent write. Binary messages go straight to the
 * receive agent. Both agents reach the client, the codec and the active flag through this channel,
 * and clear the flag when they fail.
 */
using System.Buffers;
using System.Runtime.ExceptionServices;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;
using Platform.WebSockets;

namespace Framework.WebSocket;

/// <summary>
/// The module's one connection, over the platform's WebSocket client. Everything here runs on the main thread: the
/// game's calls, the tick, and the client's notifications, which the client delivers from the frame loop.
/// </summary>
internal sealed class WebSocketChannel : IWebSocketChannel
{
    private readonly SendAgent m_SendAgent;
    private readonly ReceiveAgent m_ReceiveAgent;
    private readonly IWebSocketHelper m_WebSocketHelper;
    private readonly IEventModule? m_EventModule;
    /// <summary>
    /// True from the open notification until the close notification or an agent's failure; Update
    /// sends only while it is set.
    /// </summary>
    private bool m_Active;
    private WebSocketClient? m_Socket;
    /// <summary>
    /// Never reset, so a null m_Socket can be told apart: Closed after a first Connect, Created
    /// before it.
    /// </summary>
    private bool m_HadClient;
    private readonly Lock m_CloseLock = new();

    public WebSocketChannel(IWebSocketHelper webSocketHelper)
    {
        // Set before the agents are built, since they read the codec through this channel.
        m_WebSocketHelper = webSocketHelper;
        m_EventModule = Game.GetModule<IEventModule>();
        m_SendAgent = new SendAgent(this);
        m_ReceiveAgent = new ReceiveAgent(this);
    }

    public IWebSocketHelper WebSocketHelper => m_WebSocketHelper;

    internal WebSocketClient? Socket => m_Socket;

    internal bool Active
    {
        get => m_Active;
        set => m_Active = value;
    }

    internal ReceiveAgent ReceiveAgent => m_ReceiveAgent;

    public ChannelInfo Info => new(
        "WebSocket",
        State,
        m_SendAgent.Traffic.Packets,
        m_SendAgent.Traffic.Bytes,
        m_ReceiveAgent.Traffic.Packets,
        m_ReceiveAgent.Traffic.Bytes,
        m_SendAgent.QueueLength);

    /// <summary>
    /// The order of the arms matters: the active flag is tested before the client's own state. An
    /// open client whose flag an agent cleared after a failure therefore shows as Failed, not
    /// Connected.
    /// </summary>
    private ChannelState State => m_Socket switch
    {
        null => m_HadClient ? ChannelState.Closed : ChannelState.Created,
        _ when m_Active => ChannelState.Connected,
        { ReadyState: WebSocketReadyState.Connecting } => ChannelState.Connecting,
        { ReadyState: WebSocketReadyState.Open } => ChannelState.Failed,
        _ => ChannelState.Closed,
    };

    public void Connect(string address, int port)
    {
        if (m_Socket != null)
        {
            // Drops the client and nulls m_Socket, unless that client is already closed.
            CloseConnect();
        }

        // A client that was already closed stays stored after CloseConnect; it is let go here so that nothing it
        // still has queued reaches this channel.
        if (m_Socket is { } replaced)
        {
            Unsubscribe(replaced);
            replaced.Dispose();
        }

        var client = new WebSocketClient(address);
        m_Socket = client;
        m_HadClient = true;
        client.Opened += OnOpenCallback;
        client.LentMessageReceived += OnMessageCallback;
        client.Closed += OnCloseCallback;
        client.ErrorOccurred += OnErrorCallback;
        // Also makes the first connection; the handlers are attached before it so that no
        // notification is missed.
        ReConnect();
    }

    public void ReConnect()
    {
        // Null before the first Connect and after CloseConnect dropped the client; a new Connect
        // is needed then. A client closed by the server stays stored and can be used again.
        if (m_Socket == null)
        {
            return;
        }

        try
        {
            m_Socket.Connect();
        }
        catch (Exception exception)
        {
            Log.Error(">>>WebSocketModule ReConnect Exception: " + exception.Message);
            Fire(WebSocketExceptionEventArgs.Create(exception.Message));
            // The caller gets the exception as well as the event; the client stays stored, and the
            // agents are not reset.
            throw;
        }

        // Reached only when Connect did not throw; a piece cut off by the old connection must not
        // run into the new one's first message.
        m_SendAgent.Reset();
        m_ReceiveAgent.Reset();
    }

    /// <summary>Begins closing; the client is dropped at once, so its close notification never reaches the channel.</summary>
    public void CloseConnect()
    {
        lock (m_CloseLock)
        {
            var client = m_Socket;
            if (client == null || client.ReadyState == WebSocketReadyState.Closed)
            {
                return;
            }

            Exception? failure = null;
            try
            {
                client.Close();
            }
            catch (Exception exception)
            {
                // Kept until the client has been dropped, so that event handlers already see the
                // channel without it.
                failure = exception;
            }
            finally
            {
                Unsubscribe(client);
                m_Socket = null;
            }

            if (failure != null)
            {
                Log.Error(">>>WebSocketModule Exception: " + failure.Message);
                Fire(WebSocketExceptionEventArgs.Create(failure.Message));
                // Rethrows with the original stack trace.
                ExceptionDispatchInfo.Throw(failure);
            }
        }
    }

    /// <summary>
    /// Here connected only means that a client is stored, even one still connecting; the active
    /// flag tells whether it has opened.
    /// </summary>
    public void Send(Packet? packet) => m_SendAgent.Send(packet, connected: m_Socket != null, m_Active);

    public void Update()
    {
        // The send agent uses Socket without a null check, so both conditions must hold here.
        if (m_Active && m_Socket != null)
        {
            m_SendAgent.ProcessSend();
        }
    }

    public void ShutDown()
    {
        try
        {
            CloseConnect();
        }
        finally
        {
            // Runs even when closing rethrows, so the codec is still told.
            m_WebSocketHelper.Shutdown();
        }
    }

    internal void OnOpenCallback(object? sender, EventArgs e)
    {
        m_Active = true;
        Fire(WebSocketConnectedEventArgs.Create());
    }

    internal void OnMessageCallback(WebSocketClient sender, WebSocketOpcode opcode, in ReadOnlySequence<byte> data)
    {
        // Messages with another opcode, such as text, are ignored. The data is only lent for this
        // call, so Receive must finish reading it before returning.
        if (opcode == WebSocketOpcode.Binary)
        {
            m_ReceiveAgent.Receive(data);
        }
    }

    internal void OnCloseCallback(object? sender, WebSocketClientCloseEventArgs e)
    {
        // The client is kept in m_Socket so that ReConnect can use it.
        m_Active = false;
        Fire(WebSocketDisconnectEventArgs.Create(e.Reason));
    }

    internal void OnErrorCallback(object? sender, WebSocketClientErrorEventArgs e)
    {
        // Only reports; the active flag and the client are left as they are.
        Log.Error(">>>WebSocketModule Error: " + e.Message);
        Fire(WebSocketErrorEventArgs.Create(e.Message));
    }

    /// <summary>
    /// Must mirror the subscriptions in Connect, or a dropped client could still call into this
    /// channel.
    /// </summary>
    private void Unsubscribe(WebSocketClient client)
    {
        client.Opened -= OnOpenCallback;
        client.LentMessageReceived -= OnMessageCallback;
        client.Closed -= OnCloseCallback;
        client.ErrorOccurred -= OnErrorCallback;
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
