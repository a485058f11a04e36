using System.Net;
using DemoGame.Protocol;
using Shell.Tools.GameServer;
using TestSupport;

namespace Tools.Tests.GameServer;

/// <summary>The demo's game server on a real loopback port, with players connecting over TCP and WebSocket.</summary>
public sealed class DemoGameServerTests : IAsyncLifetime
{
    private readonly List<string> m_Log = [];
    private DemoGameServer m_Server = null!;

    public async Task InitializeAsync()
    {
        m_Server = new DemoGameServer(new DemoGameServerOptions { Log = Record });
        await m_Server.StartAsync();
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    [Fact]
    public async Task AScoreOverTcpIsRankedAndTheTopTenAnswered()
    {
        await using var ada = await HelloAsync(await GameClient.ConnectTcpAsync(m_Server), "Ada");

        await ada.SendAsync(new SubmitScore("Ada", 1200, 2));

        Assert.Equal(new ScoreAccepted(1), await ada.ReceiveAsync());
        Assert.Equal(new TopTen([new ScoreEntry("Ada", 1200, 2)]), await ada.ReceiveAsync());
        await ada.SendAsync(new Ping(7));
        Assert.Equal(new Pong(7), await ada.ReceiveAsync());
        Assert.Contains("GameServer : Ada scored 1200 (rank 1)", Lines());
    }

    [Fact]
    public async Task TheLeaderboardKeepsEachPlayersBestAndAnswersTheTopTenBestFirst()
    {
        for (var i = 1; i <= 12; i++)
        {
            m_Server.Leaderboard.Submit("P" + i, i * 100, 1);
        }

        // A lower score does not replace a best; a tie ranks after the earlier score.
        m_Server.Leaderboard.Submit("P12", 50, 3);
        await using var late = await HelloAsync(await GameClient.ConnectTcpAsync(m_Server), "Late");
        await late.SendAsync(new SubmitScore("Late", 1100, 3));

        Assert.Equal(new ScoreAccepted(3), await late.ReceiveAsync());
        var top = (await late.ReceiveAsync<TopTen>()).Entries;
        Assert.Equal(["P12", "P11", "Late", "P10", "P9", "P8", "P7", "P6", "P5", "P4"], top.Select(e => e.Player));
        Assert.Equal(1200, top[0].Score);
        Assert.Equal(0, m_Server.Leaderboard.Submit("Low", 1, 1));
    }

    [Fact]
    public async Task TheLobbyTellsWhoIsOnlineAndWhoComesAndGoes()
    {
        await using var ada = await HelloAsync(await GameClient.ConnectWebSocketAsync(m_Server), "Ada");
        Assert.Equal(new LobbyState(["Ada"]), await ada.ReceiveAsync());

        var bob = await HelloAsync(await GameClient.ConnectWebSocketAsync(m_Server), "Bob");
        Assert.Equal(new LobbyState(["Ada", "Bob"]), await bob.ReceiveAsync());
        Assert.Equal(new PlayerJoined("Bob"), await ada.ReceiveAsync());

        // Bob's second connection (his TCP channel) does not announce him again, and he is gone only when both are.
        var bobTcp = await HelloAsync(await GameClient.ConnectTcpAsync(m_Server), "Bob");
        await bob.DisposeAsync();
        await ada.SendAsync(new Ping(1));
        Assert.Equal(new Pong(1), await ada.ReceiveAsync());
        await bobTcp.DisposeAsync();
        Assert.Equal(new PlayerLeft("Bob"), await ada.ReceiveAsync());
        Assert.Equal(["Ada"], m_Server.Lobby.Online());
    }

    [Fact]
    public async Task AScoreNamesTheSessionsPlayerNotTheOneInThePacket()
    {
        await using var client = await GameClient.ConnectTcpAsync(m_Server);
        await client.SendAsync(new SubmitScore("Early", 10, 1));
        await client.SendAsync(new Hello("  Mallory\u0007 the very long name "));
        Assert.Equal(new Welcome("Mallory the very"), await client.ReceiveAsync());

        await client.SendAsync(new SubmitScore("Ada", 999, 1));
        await client.SendAsync(new SubmitScore("Ada", Leaderboard.MaxScore + 1, 1));
        await client.ReceiveAsync<ScoreAccepted>();
        await client.ReceiveAsync<TopTen>();
        await client.SendAsync(new TopTenRequest());

        Assert.Equal(new TopTen([new ScoreEntry("Mallory the very", 999, 1)]), await client.ReceiveAsync());
        Assert.Contains($"GameServer : tcp {client.LocalEndPoint} sent SubmitScore out of turn; ignored", Lines());
    }

    [Theory]
    [InlineData(new byte[] { GameWire.Magic, 9, 0, 1, 0, 0, 0, 0 })]
    [InlineData(new byte[] { GameWire.Magic, GameWire.Version, 0, 1, 0x7F, 0, 0, 0 })]
    [InlineData(new byte[] { GameWire.Magic, GameWire.Version, 0, 99, 0, 0, 0, 0 })]
    public async Task BytesThatAreNotTheGamesDropTheConnection(byte[] bytes)
    {
        await using var client = await GameClient.ConnectTcpAsync(m_Server);

        await client.SendBytesAsync(bytes);

        Assert.Null(await client.ReceiveAsync());
        Assert.Contains(Lines(), l => l.StartsWith("GameServer : tcp ", StringComparison.Ordinal) && l.Contains(" sent bytes that are not the game's (", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PlainHttpOnTheGamePortIsRefusedButServed()
    {
        using var http = new HttpClient();

        var response = await http.GetAsync($"http://127.0.0.1:{m_Server.Port}{DemoGameServer.LobbyPath}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal($"http://127.0.0.1:{m_Server.Port}", m_Server.Address);
    }

    [Fact]
    public async Task ASilentConnectionIsDroppedAfterTheIdleTimeout()
    {
        var clock = new ManualClock();
        var idle = TimeSpan.FromSeconds(20);
        await using var server = new DemoGameServer(new DemoGameServerOptions { IdleTimeout = idle, Clock = clock });
        await server.StartAsync();
        await using var client = await GameClient.ConnectTcpAsync(server);
        await client.SendAsync(new Hello("Sleepy"));
        Assert.Equal(new Welcome("Sleepy"), await client.ReceiveAsync());

        // Just short of the timeout the connection is still open, and a message starts the silence again.
        Assert.True(clock.IsWaiting(idle));
        clock.Advance(idle - TimeSpan.FromMilliseconds(1));
        await client.SendAsync(new Ping(7));
        Assert.Equal(new Pong(7), await client.ReceiveAsync());

        Assert.True(SpinWait.SpinUntil(() => clock.IsWaiting(idle), TimeSpan.FromSeconds(10)));
        clock.Advance(idle);
        Assert.Null(await client.ReceiveAsync());
    }

    private static async Task<GameClient> HelloAsync(GameClient client, string player)
    {
        await client.SendAsync(new Hello(player));
        Assert.Equal(new Welcome(player), await client.ReceiveAsync());
        return client;
    }

    private void Record(string line)
    {
        lock (m_Log)
        {
            m_Log.Add(line);
        }
    }

    private List<string> Lines()
    {
        lock (m_Log)
        {
            return [.. m_Log];
        }
    }
}
