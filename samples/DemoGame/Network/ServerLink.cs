namespace DemoGame.Network;

/// <summary>
/// The state of one channel to the game server and its timers: pings while online, a lost connection noticed by a
/// missing pong, and reconnects after a pause that doubles up to a limit.
/// </summary>
internal sealed class ServerLink
{
    public const float PingInterval = 4f;
    public const float PongTimeout = 10f;
    public const float FirstRetry = 1f;
    public const float LastRetry = 8f;

    private float m_Retry = FirstRetry;

    public ServerLinkState State { get; private set; } = ServerLinkState.Off;

    public bool IsOnline => State == ServerLinkState.Online;

    /// <summary>Seconds until the next ping, or until the next connect while waiting.</summary>
    public float Timer { get; set; }

    public float SincePong { get; set; }

    public int PingNumber { get; set; }

    public void Connecting() => State = ServerLinkState.Connecting;

    public void Online()
    {
        State = ServerLinkState.Online;
        m_Retry = FirstRetry;
        Timer = PingInterval;
        SincePong = 0;
    }

    /// <summary>Waits before connecting again; false when the link was not up or connecting (nothing changes).</summary>
    public bool Lost()
    {
        if (State is not (ServerLinkState.Online or ServerLinkState.Connecting))
        {
            return false;
        }

        State = ServerLinkState.Waiting;
        Timer = m_Retry;
        m_Retry = Math.Min(m_Retry * 2, LastRetry);
        return true;
    }

    public void Off() => State = ServerLinkState.Off;
}

internal enum ServerLinkState
{
    Off,
    Connecting,
    Online,
    Waiting,
}
