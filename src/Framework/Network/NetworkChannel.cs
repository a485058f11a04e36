using System.Net;
using System.Net.Sockets;
using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>
/// One named TCP connection. The game calls it on the main thread; connect, send and receive complete on socket
/// threads, which fire the channel's events there. <see cref="Active"/> and <see cref="Socket"/> are written from
/// both sides and are volatile so each side sees the other's last write.
/// </summary>
internal sealed class NetworkChannel : INetworkChannel
{
    private readonly SendAgent m_SendAgent;
    private readonly ReceiveAgent m_ReceiveAgent;
    private readonly INetworkHelper m_NetworkHelper;
    private readonly IEventModule? m_EventModule;
    private readonly string m_Name;
    private volatile bool m_Active;
    private volatile Socket? m_Socket;
    private volatile bool m_Connecting;
    private bool m_HadSocket;
    private readonly Lock m_CloseLock = new();

    public NetworkChannel(string name, INetworkHelper networkHelper)
    {
        m_Name = name;
        m_NetworkHelper = networkHelper;
        m_EventModule = Game.GetModule<IEventModule>();
        m_SendAgent = new SendAgent(this);
        m_ReceiveAgent = new ReceiveAgent(this);
    }

    public string Name => m_Name;

    public INetworkHelper NetworkHelper => m_NetworkHelper;

    internal Socket? Socket => m_Socket;

    internal bool Active
    {
        get => m_Active;
        set => m_Active = value;
    }

    internal SendAgent SendAgent => m_SendAgent;

    internal ReceiveAgent ReceiveAgent => m_ReceiveAgent;

    public void Connect(IPAddress? ipAddress, int port)
    {
        if (m_Socket != null)
        {
            CloseConnect();
        }

        if (ipAddress is not { AddressFamily: AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 })
        {
            Log.Error("NetworkModule : Not supported address family.");
            return;
        }

        // A socket still stored here belongs to a connect that failed or has not completed; it is freed so that a
        // late completion cannot bring it back to life next to the new one.
        var socket = new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        Socket? replaced;
        lock (m_CloseLock)
        {
            replaced = m_Socket;
            m_Socket = socket;
            m_HadSocket = true;
            m_Connecting = true;
        }

        replaced?.Dispose();

        m_SendAgent.Reset();
        m_ReceiveAgent.Reset();

        try
        {
            var connect = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(ipAddress, port), UserToken = new ConnectInfo(socket) };
            connect.Completed += OnConnectCompleted;
            if (!socket.ConnectAsync(connect))
            {
                // Finished at once: still report from a socket-layer thread, never from the game's, and in the
                // engine the connect was made in, as a callback of the socket layer would.
                ThreadPool.QueueUserWorkItem(OnConnectCallback, connect, preferLocal: false);
            }
        }
        catch (Exception exception)
        {
            m_Connecting = false;
            Fire(NetworkErrorEventArgs.Create(exception.Message));
            throw;
        }
    }

    /// <summary>Closes a connected socket; a connect still pending, or a broken connection, is left as it is.</summary>
    public void CloseConnect() => CloseConnect(null);

    /// <summary>
    /// Closes the connection, when <paramref name="only"/> is given only while that socket is still the channel's:
    /// the receive chain that saw its peer go may get here after the game has connected again, and must not close
    /// the new connection.
    /// </summary>
    internal void CloseConnect(Socket? only)
    {
        lock (m_CloseLock)
        {
            var socket = m_Socket;
            if (socket == null || !socket.Connected || (only != null && !ReferenceEquals(socket, only)))
            {
                return;
            }

            // Dropped first: completions of this socket then see that it is no longer the channel's.
            m_Socket = null;
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception exception)
            {
                socket.Close();
                Fire(NetworkErrorEventArgs.Create(exception.Message));
                throw;
            }

            socket.Close();
        }
    }

    public void Send(Packet? packet) => m_SendAgent.Send(packet, connected: m_Socket != null, m_Active);

    /// <summary>The per-frame step: what was queued since the last frame leaves now, in one buffer.</summary>
    public void Update()
    {
        if (m_Active && m_Socket != null)
        {
            m_SendAgent.ProcessSend();
        }
    }

    /// <summary>Closes the connection, frees a socket left by a pending or failed connect, and shuts the codec down.</summary>
    public void ShutDown()
    {
        try
        {
            CloseConnect();
            lock (m_CloseLock)
            {
                // No connection may outlive its channel: a connect completing after this finds it is not current.
                var leftover = m_Socket;
                m_Socket = null;
                leftover?.Dispose();
            }
        }
        finally
        {
            m_NetworkHelper.Shutdown();
        }
    }

    public ChannelInfo Info => new(
        m_Name,
        State,
        m_SendAgent.Traffic.Packets,
        m_SendAgent.Traffic.Bytes,
        m_ReceiveAgent.Traffic.Packets,
        m_ReceiveAgent.Traffic.Bytes,
        m_SendAgent.QueueLength);

    private ChannelState State => m_Socket == null ? (m_HadSocket ? ChannelState.Closed : ChannelState.Created)
        : m_Active ? ChannelState.Connected
        : m_Connecting ? ChannelState.Connecting
        : ChannelState.Failed;

    /// <summary>True while <paramref name="socket"/> is the channel's connection; completions of any other socket are stale.</summary>
    internal bool IsCurrent(Socket socket) => ReferenceEquals(socket, m_Socket);

    internal static string Describe(SocketError error) => new SocketException((int)error).Message;

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs connect) => OnConnectCallback(connect);

    private void OnConnectCallback(SocketAsyncEventArgs result)
    {
        try
        {
            var socket = ((ConnectInfo)result.UserToken!).Socket;
            var error = result.SocketError;
            result.Dispose();
            if (!IsCurrent(socket))
            {
                return;
            }

            m_Connecting = false;
            if (error != SocketError.Success)
            {
                m_Active = false;
                Fire(NetworkErrorEventArgs.Create(Describe(error)));
                return;
            }

            m_Active = true;
            m_ReceiveAgent.Receive(socket);
            Fire(NetworkConnectedEventArgs.Create());
        }
        catch (Exception exception)
        {
            // Nothing above a socket thread could catch this; it would end the process.
            EngineLoop.ReportException(exception);
        }
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
