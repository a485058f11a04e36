/*
 * Keeps two links to one server alive and turns their traffic into game events and readable state.
 * Start resolves the address and connects; Tick then drains the TCP inbox and runs each link's
 * ping, timeout and retry timers. Messages of both channels meet in Handle and failures in Lose,
 * and TCP events are queued first so that the state these two change needs no locks. Init must
 * come before Start, since the results of connecting arrive through its subscriptions.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DemoGame.Events;
using DemoGame.Protocol;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Manager;
using Framework.Network;
using Framework.WebSocket;
using Platform.Settings;

namespace DemoGame.Network;

/// <summary>
/// The game's two channels to its server, at the address of the settings' <c>serverAddressUrl</c>: the lobby on the
/// WebSocket channel (who is online, who comes and goes) and the leaderboard on a TCP channel (scores, top ten). A
/// lost channel is reported as a <see cref="ServerStatusEventArgs"/> and connected again; the game never waits for
/// either, so it plays the same offline. Socket events arrive on socket threads and are handed to the main thread here.
/// </summary>
public sealed class ConnectionManager : ManagerBase
{
    public const string TcpChannelName = "Leaderboard";

    /// <summary>
    /// Filled by the TCP handlers on socket threads and emptied by Tick; the message is null except
    /// in TcpNews.Message entries.
    /// </summary>
    private readonly ConcurrentQueue<(TcpNews News, GameMessage? Message)> m_TcpInbox = new();
    private readonly ServerLink m_Tcp = new();
    private readonly ServerLink m_Lobby = new();
    private readonly List<string> m_Online = [];
    /// <summary>
    /// What Subscribe registered, so that Clear can undo each entry with its run-time type.
    /// </summary>
    private readonly List<(EventHandler<GameEventArgs> Handler, Type Type)> m_Subscriptions = [];
    private IEventModule? m_Events;
    private INetworkChannel? m_TcpChannel;
    private IWebSocketChannel? m_LobbyChannel;
    private IPAddress? m_Address;
    private int m_Port;
    private string? m_LobbyUrl;
    /// <summary>
    /// Stays set after sending until a ScoreAccepted arrives, so a score lost with its connection
    /// is sent again on the next one.
    /// </summary>
    private (int Score, int Level)? m_PendingScore;
    /// <summary>
    /// Remembers a request made while the TCP link was down; HandleTcp repeats it on connecting.
    /// </summary>
    private bool m_TopTenWanted;

    private enum TcpNews
    {
        Connected,
        Failed,
        Message,
    }

    /// <summary>The name the server knows the player by (it cleans names); the login's until the server answered.</summary>
    public string Player { get; private set; } = "";

    /// <summary>False when the settings name no game server: the game is offline for good.</summary>
    public bool HasServer => m_Address != null;

    public bool LobbyOnline => m_Lobby.IsOnline;

    public bool LeaderboardOnline => m_Tcp.IsOnline;

    /// <summary>Everyone in the lobby, the player included; changes bump <see cref="LobbyVersion"/>.</summary>
    public IReadOnlyList<string> OnlinePlayers => m_Online;

    /// <summary>
    /// Also goes up when the lobby is lost and the list emptied, so a reader can compare numbers
    /// instead of lists.
    /// </summary>
    public int LobbyVersion { get; private set; }

    /// <summary>The last top ten the server answered; null before the first.</summary>
    public IReadOnlyList<ScoreEntry>? TopTen { get; private set; }

    /// <summary>The rank the server gave the last score submitted (0: outside the top ten); null until it answered.</summary>
    public int? LastRank { get; private set; }

    /// <summary>A score waiting for the leaderboard channel.</summary>
    public bool ScorePending => m_PendingScore != null;

    public override void Init()
    {
        m_Events = Game.GetModule<IEventModule>();
        Subscribe<NetworkConnectedEventArgs>(OnTcpConnected);
        Subscribe<NetworkErrorEventArgs>(OnTcpError);
        Subscribe<NetworkReceiveEventArgs>(OnTcpReceived);
        Subscribe<WebSocketConnectedEventArgs>(OnLobbyConnected);
        Subscribe<WebSocketDisconnectEventArgs>(OnLobbyLost);
        Subscribe<WebSocketErrorEventArgs>(OnLobbyLost);
        Subscribe<WebSocketReceiveEventArgs>(OnLobbyReceived);
    }

    /// <summary>Connects both channels for <paramref name="player"/>; without a configured server the game stays offline.</summary>
    public void Start(string player)
    {
        Player = player;
        // On failure both links stay Off and the channels stay null, so Tick finds nothing to do.
        if (!TryReadAddress(GameSetting.Setting.serverAddressUrl))
        {
            return;
        }

        m_TcpChannel = Game.GetModule<INetworkModule>()?.CreateNetworkChannel(TcpChannelName, new TcpCodec());
        m_LobbyChannel = Game.GetModule<IWebSocketModule>()?.GetWebSocketChannel();
        ConnectTcp();
        ConnectLobby(first: true);
    }

    /// <summary>Sends the run's score now, or as soon as the leaderboard channel is up.</summary>
    public void SubmitScore(int score, int level)
    {
        // A newer score replaces one still waiting, and the old rank is dropped so that null again
        // means unanswered.
        m_PendingScore = (score, level);
        LastRank = null;
        SendPendingScore();
    }

    /// <summary>Asks for the top ten; a <see cref="LeaderboardEventArgs"/> follows when the server answers.</summary>
    public void RequestTopTen()
    {
        m_TopTenWanted = true;
        if (m_Tcp.IsOnline)
        {
            SendTcp(new TopTenRequest());
            m_TopTenWanted = false;
        }
    }

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        // Drained before the timers run, so that a message already received resets SincePong
        // before the timeout is checked.
        while (m_TcpInbox.TryDequeue(out var item))
        {
            HandleTcp(item.News, item.Message);
        }

        TickLink(m_Tcp, realElapseTime, lobby: false);
        TickLink(m_Lobby, realElapseTime, lobby: true);
    }

    public override void Clear()
    {
        foreach (var (handler, type) in m_Subscriptions)
        {
            m_Events?.Unsubscribe(type, handler);
        }

        m_Subscriptions.Clear();
        // An Off link gets no more pings or retries from TickLink, and Lost ignores a late
        // failure.
        m_Tcp.Off();
        m_Lobby.Off();
    }

    private bool TryReadAddress(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("ConnectionManager : no serverAddressUrl in the settings; playing offline.");
            return false;
        }

        // Uri.Port is -1 when the URL gives none and its scheme has no default, which this check
        // rejects.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Port <= 0)
        {
            Log.Warning($"ConnectionManager : serverAddressUrl '{url}' is not a URL with a host and port; playing offline.");
            return false;
        }

        try
        {
            // A literal IP address skips the DNS lookup; for a name the first address found is
            // taken, and an empty result lands in the catch as an IndexOutOfRangeException.
            m_Address = IPAddress.TryParse(uri.DnsSafeHost, out var address) ? address : Dns.GetHostAddresses(uri.DnsSafeHost)[0];
        }
        catch (Exception exception) when (exception is SocketException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Warning($"ConnectionManager : the game server host '{uri.DnsSafeHost}' is not found ({exception.Message}); playing offline.");
            return false;
        }

        m_Port = uri.Port;
        // A path in the setting is dropped: a host named game with port 9000 yields game:9000
        // followed by /lobby.
        m_LobbyUrl = $"ws://{uri.Authority}/lobby";
        Log.Info($"ConnectionManager : game server at {uri.Authority}");
        return true;
    }

    /// <summary>
    /// Off and Connecting have no case: a connecting link waits for its channel's outcome, and
    /// Online or Lost moves it on.
    /// </summary>
    private void TickLink(ServerLink link, float realElapseTime, bool lobby)
    {
        switch (link.State)
        {
            case ServerLinkState.Online:
                // With no reply, pings go out about 4 s and 8 s after connecting and the link is
                // given up just past 10 s; a received message starts the count again.
                link.SincePong += realElapseTime;
                if (link.SincePong > ServerLink.PongTimeout)
                {
                    Log.Warning($"ConnectionManager : no answer from the game server for {ServerLink.PongTimeout:0} s on the {(lobby ? "lobby" : "leaderboard")} channel.");
                    Lose(link, lobby);
                    break;
                }

                link.Timer -= realElapseTime;
                if (link.Timer <= 0)
                {
                    link.Timer = ServerLink.PingInterval;
                    var ping = new Ping(++link.PingNumber);
                    if (lobby)
                    {
                        m_LobbyChannel?.Send(new LobbyPacket(ping));
                    }
                    else
                    {
                        SendTcp(ping);
                    }
                }

                break;
            case ServerLinkState.Waiting:
                // Lost has set this pause: 1 s at first, then 2, 4 and 8 s, staying at 8 until a
                // connection succeeds and brings it back to 1.
                link.Timer -= realElapseTime;
                if (link.Timer <= 0)
                {
                    if (lobby)
                    {
                        ConnectLobby(first: false);
                    }
                    else
                    {
                        ConnectTcp();
                    }
                }

                break;
        }
    }

    private void ConnectTcp()
    {
        if (m_TcpChannel == null)
        {
            return;
        }

        // Must precede Connect: Lost acts on a link only when it is Connecting or Online, so a
        // failure met while still Off or Waiting would schedule no retry.
        m_Tcp.Connecting();
        try
        {
            m_TcpChannel.Connect(m_Address, m_Port);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The channel has fired its error event, which schedules the next try.
        }
    }

    private void ConnectLobby(bool first)
    {
        if (m_LobbyChannel == null)
        {
            return;
        }

        m_Lobby.Connecting();
        try
        {
            if (first)
            {
                m_LobbyChannel.Connect(m_LobbyUrl!, m_Port);
            }
            else
            {
                m_LobbyChannel.ReConnect();
            }
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
            // Called directly, without the queue the TCP side uses; if the channel also raises its
            // error event, the second Lose finds the link Waiting and returns.
            Lose(m_Lobby, lobby: true);
        }
    }

    private void Lose(ServerLink link, bool lobby)
    {
        // Read before Lost changes the state: the offline event is fired only for a link that was
        // up, so failed retries stay silent.
        var wasOnline = link.IsOnline;
        // One failure can be reported more than once, by the timeout and by events; after the
        // first the link is Waiting, so the pause is not doubled again.
        if (!link.Lost())
        {
            return;
        }

        if (lobby)
        {
            m_Online.Clear();
            LobbyVersion++;
        }
        else
        {
            m_TcpChannel?.CloseConnect();
        }

        if (wasOnline)
        {
            Fire(ServerStatusEventArgs.Create(lobby, online: false));
        }
    }

    private void HandleTcp(TcpNews news, GameMessage? message)
    {
        switch (news)
        {
            case TcpNews.Connected:
                // Online comes first because SendPendingScore and RequestTopTen check it, and
                // Hello goes out before the score so that the player is introduced first.
                m_Tcp.Online();
                SendTcp(new Hello(Player));
                SendPendingScore();
                if (m_TopTenWanted)
                {
                    RequestTopTen();
                }

                Fire(ServerStatusEventArgs.Create(lobby: false, online: true));
                break;
            case TcpNews.Failed:
                Lose(m_Tcp, lobby: false);
                break;
            case TcpNews.Message:
                Handle(m_Tcp, message!);
                break;
        }
    }

    private void Handle(ServerLink link, GameMessage message)
    {
        // Any message proves the server alive, so types without a case below still count as an
        // answer to a ping.
        link.SincePong = 0;
        switch (message)
        {
            case Welcome welcome:
                Player = welcome.Player;
                break;
            case LobbyState state:
                m_Online.Clear();
                m_Online.AddRange(state.Players);
                LobbyVersion++;
                break;
            case PlayerJoined joined:
                // A name already listed is not added twice, yet the version still goes up and the
                // news is fired.
                if (!m_Online.Contains(joined.Player))
                {
                    m_Online.Add(joined.Player);
                }

                LobbyVersion++;
                Fire(LobbyNewsEventArgs.Create(joined.Player, joined: true));
                break;
            case PlayerLeft left:
                m_Online.Remove(left.Player);
                LobbyVersion++;
                Fire(LobbyNewsEventArgs.Create(left.Player, joined: false));
                break;
            case ScoreAccepted accepted:
                // Only this answer ends the pending score; sending it does not.
                m_PendingScore = null;
                LastRank = accepted.Rank;
                Fire(ScoreRankedEventArgs.Create(accepted.Rank));
                break;
            case TopTen top:
                TopTen = top.Entries;
                Fire(LeaderboardEventArgs.Create(top.Entries));
                break;
        }
    }

    private void SendPendingScore()
    {
        // When the link is down nothing is lost: HandleTcp calls this again once the channel has
        // connected.
        if (m_PendingScore is { } pending && m_Tcp.IsOnline)
        {
            SendTcp(new SubmitScore(Player, pending.Score, pending.Level));
        }
    }

    private void SendTcp(GameMessage message) => m_TcpChannel?.Send(new TcpPacket(message));

    private void Fire(GameEventArgs eventArgs) => m_Events?.Fire(this, eventArgs);

    private void Subscribe<T>(EventHandler<GameEventArgs> handler)
        where T : GameEventArgs
    {
        m_Events?.Subscribe<T>(handler);
        m_Subscriptions.Add((handler, typeof(T)));
    }

    // Socket threads: only queue for the main thread.
    private void OnTcpConnected(object? sender, GameEventArgs e) => m_TcpInbox.Enqueue((TcpNews.Connected, null));

    private void OnTcpError(object? sender, GameEventArgs e) => m_TcpInbox.Enqueue((TcpNews.Failed, null));

    private void OnTcpReceived(object? sender, GameEventArgs e)
    {
        // A packet of another type is dropped; a message waits in the queue until Tick passes it
        // to Handle.
        if (((NetworkReceiveEventArgs)e).Packet is TcpPacket packet)
        {
            m_TcpInbox.Enqueue((TcpNews.Message, packet.Message));
        }
    }

    // The WebSocket channel reports on the main thread.
    private void OnLobbyConnected(object? sender, GameEventArgs e)
    {
        // Reconnects come through here too, so Hello is repeated on each new connection.
        m_Lobby.Online();
        m_LobbyChannel?.Send(new LobbyPacket(new Hello(Player)));
        Fire(ServerStatusEventArgs.Create(lobby: true, online: true));
    }

    private void OnLobbyLost(object? sender, GameEventArgs e) => Lose(m_Lobby, lobby: true);

    private void OnLobbyReceived(object? sender, GameEventArgs e)
    {
        if (((WebSocketReceiveEventArgs)e).Packet is LobbyPacket packet)
        {
            Handle(m_Lobby, packet.Message);
        }
    }
}
