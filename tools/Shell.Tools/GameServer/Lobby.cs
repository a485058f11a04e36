namespace Shell.Tools.GameServer;

/// <summary>Who is online: every player with at least one session that said hello, in the order they came.</summary>
public sealed class Lobby
{
    private readonly Lock m_Lock = new();
    private readonly List<GameSession> m_Sessions = [];

    public List<string> Online()
    {
        lock (m_Lock)
        {
            return OnlineLocked();
        }
    }

    /// <summary>Adds a session; true when its player was not online before.</summary>
    internal bool Join(GameSession session)
    {
        lock (m_Lock)
        {
            var first = !m_Sessions.Exists(s => s.Player == session.Player);
            m_Sessions.Add(session);
            return first;
        }
    }

    /// <summary>Removes a session; true when its player has no other session left.</summary>
    internal bool Leave(GameSession session)
    {
        lock (m_Lock)
        {
            return m_Sessions.Remove(session) && !m_Sessions.Exists(s => s.Player == session.Player);
        }
    }

    /// <summary>The sessions lobby news goes to, other than <paramref name="except"/>.</summary>
    internal List<GameSession> Listeners(GameSession except)
    {
        lock (m_Lock)
        {
            return m_Sessions.FindAll(s => s != except && s.ReceivesLobbyNews);
        }
    }

    private List<string> OnlineLocked() => [.. m_Sessions.Select(s => s.Player!).Distinct(StringComparer.Ordinal)];
}
