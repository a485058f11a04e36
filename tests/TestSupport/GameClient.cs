/*
 * Plays the client side of a game connection so a test can talk to the server with whole messages.
 * A connect method opens one transport and the private constructor stores it, leaving the other
 * null; sending and receiving branch on that. Outgoing messages are encoded by GameWire, while
 * incoming bytes pass through a read buffer into a pending list, from which ReceiveAsync cuts
 * complete messages. Buffer and list have no lock, so receives on one client must not overlap.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using DemoGame.Protocol;
using Shell.Tools.GameServer;

namespace TestSupport;

/// <summary>A player's connection to the game server, over real TCP or a real WebSocket, reading whole messages.</summary>
public sealed class GameClient : IAsyncDisposable
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(10);

    private readonly TcpClient? m_Tcp;
    private readonly ClientWebSocket? m_WebSocket;
    private readonly byte[] m_Buffer = new byte[4096];
    /// <summary>
    /// Bytes received but not yet returned. A read may end inside a message or carry several, so
    /// the rest waits here for the next call.
    /// </summary>
    private readonly List<byte> m_Pending = [];

    private GameClient(TcpClient? tcp, ClientWebSocket? webSocket)
    {
        m_Tcp = tcp;
        m_WebSocket = webSocket;
    }

    public static async Task<GameClient> ConnectTcpAsync(DemoGameServer server)
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        return new GameClient(tcp, null);
    }

    public static async Task<GameClient> ConnectWebSocketAsync(DemoGameServer server)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(s_Timeout);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}{DemoGameServer.LobbyPath}"), timeout.Token);
        return new GameClient(null, socket);
    }

    /// <summary>The client's side of a TCP connection, as the server logs its peer.</summary>
    public string LocalEndPoint => m_Tcp!.Client.LocalEndPoint!.ToString()!;

    public Task SendAsync(GameMessage message) => SendBytesAsync(GameWire.Encode(message));

    /// <summary>
    /// Sends the bytes unaltered, so a test can pass partial or malformed frames. Over a WebSocket,
    /// one call makes one binary message.
    /// </summary>
    public async Task SendBytesAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(s_Timeout);
        if (m_Tcp != null)
        {
            await m_Tcp.GetStream().WriteAsync(bytes, timeout.Token);
        }
        else
        {
            await m_WebSocket!.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage: true, timeout.Token);
        }
    }

    /// <summary>The next message; null when the server closed the connection.</summary>
    public async Task<GameMessage?> ReceiveAsync()
    {
        // One time limit covers all the reads a message needs, so a slow trickle of bytes does not
        // extend it.
        using var timeout = new CancellationTokenSource(s_Timeout);
        while (true)
        {
            // Pending bytes are tried before the socket is read: if the last read brought two
            // messages, the second is already here and the server may send nothing more.
            if (m_Pending.Count >= GameWire.HeaderLength)
            {
                Assert.True(GameWire.TryReadHeader(m_Pending.ToArray(), out var id, out var length), "the server sent a bad header");
                if (m_Pending.Count >= GameWire.HeaderLength + length)
                {
                    var body = m_Pending.GetRange(GameWire.HeaderLength, length).ToArray();
                    m_Pending.RemoveRange(0, GameWire.HeaderLength + length);
                    return GameWire.Decode(id, body);
                }
            }

            int count;
            if (m_Tcp != null)
            {
                count = await m_Tcp.GetStream().ReadAsync(m_Buffer, timeout.Token);
            }
            else
            {
                var result = await m_WebSocket!.ReceiveAsync(m_Buffer, timeout.Token);
                // A close frame is turned into a count of 0, which is how TCP reports end of
                // stream, so both transports share the exit below.
                count = result.MessageType == WebSocketMessageType.Close ? 0 : result.Count;
            }

            if (count == 0)
            {
                return null;
            }

            m_Pending.AddRange(m_Buffer.AsSpan(0, count));
        }
    }

    /// <summary>
    /// Assert.IsType wants exactly T, so a derived message, another message or null from a closed
    /// connection fails the test.
    /// </summary>
    public async Task<T> ReceiveAsync<T>() where T : GameMessage => Assert.IsType<T>(await ReceiveAsync());

    public async ValueTask DisposeAsync()
    {
        m_Tcp?.Dispose();
        if (m_WebSocket != null)
        {
            // Abort drops the connection without a close handshake, so disposal does not wait for
            // the server.
            m_WebSocket.Abort();
            m_WebSocket.Dispose();
        }

        await Task.CompletedTask;
    }
}
