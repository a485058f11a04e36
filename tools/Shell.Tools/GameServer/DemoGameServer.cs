using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using DemoGame.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Shell.Tools.GameServer;

/// <summary>
/// The demo game's server: a lobby that says who is online and a leaderboard of the top ten, on one loopback port
/// that speaks both channels of the game. A connection whose first byte is the wire format's magic is a TCP game
/// connection; anything else is HTTP, where <see cref="LobbyPath"/> accepts the WebSocket channel. So one address,
/// the settings' <c>serverAddressUrl</c>, reaches both. Stopped and started again, it listens on the same port, so its
/// players can reconnect; the lobby and the leaderboard live as long as the object.
/// </summary>
public sealed class DemoGameServer(DemoGameServerOptions options) : IAsyncDisposable
{
    public const string LobbyPath = "/lobby";

    private readonly ConcurrentDictionary<GameSession, byte> m_Sessions = new();
    private WebApplication? m_App;

    public Lobby Lobby { get; } = new();

    public Leaderboard Leaderboard { get; } = new();

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT": TCP to that host and port, WebSocket at ws://127.0.0.1:PORT/lobby.</summary>
    public string Address => $"http://127.0.0.1:{Port}";

    public async Task StartAsync(CancellationToken cancellation = default)
    {
        if (m_App != null)
        {
            throw new InvalidOperationException("The game server is already started.");
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, Port != 0 ? Port : options.Port, listen => listen.Use(next => connection => SortConnectionAsync(connection, next)));
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = options.IdleTimeout / 2 });
        app.Map(LobbyPath, AcceptWebSocketAsync);
        await app.StartAsync(cancellation);
        m_App = app;
        var address = app.Services.GetService(typeof(IServer)) is IServer server ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() : null;
        Port = new Uri(address ?? throw new InvalidOperationException("Kestrel reported no address.")).Port;
    }

    public async Task StopAsync()
    {
        if (m_App == null)
        {
            return;
        }

        var app = m_App;
        m_App = null;
        // Kestrel waits for running connections; players are dropped so that stopping is immediate.
        foreach (var session in m_Sessions.Keys)
        {
            session.Abort();
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task SortConnectionAsync(ConnectionContext connection, ConnectionDelegate http)
    {
        var input = connection.Transport.Input;
        var first = await input.ReadAsync(connection.ConnectionClosed);
        if (first.Buffer.IsEmpty)
        {
            return;
        }

        var magic = first.Buffer.FirstSpan[0] == GameWire.Magic;
        input.AdvanceTo(first.Buffer.Start);
        if (magic)
        {
            await RunTcpAsync(new TcpGameSession(connection), connection.ConnectionClosed);
        }
        else
        {
            await http(connection);
        }
    }

    private async Task RunTcpAsync(TcpGameSession session, CancellationToken closed)
    {
        var framer = new MessageFramer();
        await RunSessionAsync(session, closed, async idle =>
        {
            var read = await session.Input.ReadAsync(idle);
            foreach (var segment in read.Buffer)
            {
                framer.Append(segment.Span);
            }

            session.Input.AdvanceTo(read.Buffer.End);
            return read.IsCompleted && read.Buffer.IsEmpty ? null : framer;
        });
    }

    private async Task AcceptWebSocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new WebSocketGameSession(socket, $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}");
        var framer = new MessageFramer();
        var buffer = new byte[4096];
        await RunSessionAsync(session, context.RequestAborted, async idle =>
        {
            var received = await socket.ReceiveAsync(buffer, idle);
            if (received.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                return null;
            }

            if (received.MessageType == WebSocketMessageType.Binary)
            {
                framer.Append(buffer.AsSpan(0, received.Count));
            }

            return framer;
        });
    }

    /// <summary>
    /// Reads and answers one session until it ends, sends bytes that are not the game's, or stays silent past the idle
    /// timeout (the game pings well within it). <paramref name="read"/> returns null at the end of the stream.
    /// </summary>
    private async Task RunSessionAsync(GameSession session, CancellationToken closed, Func<CancellationToken, Task<MessageFramer?>> read)
    {
        m_Sessions.TryAdd(session, 0);
        options.Log?.Invoke($"GameServer : {session.Description} connected");
        try
        {
            // One timer for the session, armed again before each read: a silence counts from the read it ends.
            using var silence = new CancellationTokenSource(Timeout.InfiniteTimeSpan, options.Clock);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(closed, silence.Token);
            while (true)
            {
                silence.CancelAfter(options.IdleTimeout);
                var framer = await read(idle.Token);
                if (framer == null)
                {
                    break;
                }

                while (framer.TryTake(out var message))
                {
                    await HandleAsync(session, message!, closed);
                }
            }
        }
        catch (FormatException error)
        {
            options.Log?.Invoke($"GameServer : {session.Description} sent bytes that are not the game's ({error.Message}); dropped");
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or WebSocketException or ConnectionResetException)
        {
        }
        finally
        {
            m_Sessions.TryRemove(session, out _);
            await LeaveAsync(session);
            options.Log?.Invoke($"GameServer : {session.Description} disconnected");
        }
    }

    private async Task HandleAsync(GameSession session, GameMessage message, CancellationToken cancellation)
    {
        switch (message)
        {
            case Ping ping:
                await session.SendAsync(new Pong(ping.Number), cancellation);
                break;
            case Hello hello when session.Player == null:
                await JoinAsync(session, CleanName(hello.Player), cancellation);
                break;
            case SubmitScore submit when session.Player != null && submit.Score is >= 0 and <= Leaderboard.MaxScore:
                // The score is the session's player's: a packet cannot post for someone else.
                var rank = Leaderboard.Submit(session.Player, submit.Score, submit.Level);
                options.Log?.Invoke($"GameServer : {session.Player} scored {submit.Score} (rank {rank})");
                await session.SendAsync(new ScoreAccepted(rank), cancellation);
                await session.SendAsync(new TopTen(Leaderboard.TopTen()), cancellation);
                break;
            case TopTenRequest when session.Player != null:
                await session.SendAsync(new TopTen(Leaderboard.TopTen()), cancellation);
                break;
            default:
                options.Log?.Invoke($"GameServer : {session.Description} sent {message.Id} out of turn; ignored");
                break;
        }
    }

    private async Task JoinAsync(GameSession session, string player, CancellationToken cancellation)
    {
        session.Player = player;
        var first = Lobby.Join(session);
        options.Log?.Invoke($"GameServer : {session.Description} is {player}");
        await session.SendAsync(new Welcome(player), cancellation);
        if (session.ReceivesLobbyNews)
        {
            await session.SendAsync(new LobbyState(Lobby.Online()), cancellation);
        }

        if (first)
        {
            await BroadcastAsync(session, new PlayerJoined(player));
        }
    }

    private async Task LeaveAsync(GameSession session)
    {
        if (session.Player != null && Lobby.Leave(session))
        {
            await BroadcastAsync(session, new PlayerLeft(session.Player));
        }
    }

    /// <summary>Lobby news to everyone else; a listener that cannot take it is left to its own read loop to end.</summary>
    private async Task BroadcastAsync(GameSession from, GameMessage news)
    {
        foreach (var listener in Lobby.Listeners(from))
        {
            try
            {
                using var timeout = new CancellationTokenSource(options.IdleTimeout);
                await listener.SendAsync(news, timeout.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or IOException or WebSocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Control characters go, blanks are trimmed, the length is capped; an empty name becomes "Pilot".</summary>
    internal static string CleanName(string name)
    {
        var clean = new string([.. name.Where(c => !char.IsControl(c))]).Trim();
        if (clean.Length > GameWire.MaxNameLength)
        {
            clean = clean[..GameWire.MaxNameLength].TrimEnd();
        }

        return clean.Length == 0 ? "Pilot" : clean;
    }
}
