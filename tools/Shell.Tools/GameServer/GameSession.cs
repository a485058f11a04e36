using System.IO.Pipelines;
using System.Net.WebSockets;
using DemoGame.Protocol;
using Microsoft.AspNetCore.Connections;

namespace Shell.Tools.GameServer;

/// <summary>One connection of a player, over TCP or WebSocket; sends are serialised because replies and lobby news can cross.</summary>
public abstract class GameSession
{
    private readonly SemaphoreSlim m_SendLock = new(1, 1);

    /// <summary>"tcp" or "ws" and the peer's address, for the log.</summary>
    public abstract string Description { get; }

    /// <summary>Whether lobby news is pushed to this session (the WebSocket channel is the lobby's).</summary>
    public abstract bool ReceivesLobbyNews { get; }

    /// <summary>The name this session said hello with; null until then.</summary>
    public string? Player { get; internal set; }

    public async Task SendAsync(GameMessage message, CancellationToken cancellation)
    {
        var bytes = GameWire.Encode(message);
        await m_SendLock.WaitAsync(cancellation);
        try
        {
            await WriteAsync(bytes, cancellation);
        }
        finally
        {
            m_SendLock.Release();
        }
    }

    /// <summary>Drops the connection at once (server stop).</summary>
    public abstract void Abort();

    protected abstract ValueTask WriteAsync(byte[] bytes, CancellationToken cancellation);
}

internal sealed class TcpGameSession(ConnectionContext connection) : GameSession
{
    public override string Description => "tcp " + connection.RemoteEndPoint;

    public override bool ReceivesLobbyNews => false;

    public PipeReader Input => connection.Transport.Input;

    public override void Abort() => connection.Abort();

    protected override async ValueTask WriteAsync(byte[] bytes, CancellationToken cancellation) =>
        await connection.Transport.Output.WriteAsync(bytes, cancellation);
}

internal sealed class WebSocketGameSession(WebSocket socket, string remote) : GameSession
{
    public override string Description => "ws " + remote;

    public override bool ReceivesLobbyNews => true;

    public WebSocket Socket => socket;

    public override void Abort() => socket.Abort();

    protected override ValueTask WriteAsync(byte[] bytes, CancellationToken cancellation) =>
        socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, cancellation);
}
