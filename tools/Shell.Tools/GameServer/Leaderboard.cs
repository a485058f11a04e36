using DemoGame.Protocol;

namespace Shell.Tools.GameServer;

/// <summary>Each player's best score, in memory; the top ten is answered best first, earlier scores first on a tie.</summary>
public sealed class Leaderboard
{
    /// <summary>Scores outside this range are refused: the demo's levels cannot give more.</summary>
    public const int MaxScore = 1_000_000;

    private readonly Lock m_Lock = new();
    private readonly Dictionary<string, (ScoreEntry Entry, long Order)> m_Best = new(StringComparer.Ordinal);
    private long m_Order;

    /// <summary>Records the score when it is the player's best; returns its rank in the top ten (1 is best) or 0.</summary>
    public int Submit(string player, int score, int level)
    {
        lock (m_Lock)
        {
            if (!m_Best.TryGetValue(player, out var best) || score > best.Entry.Score)
            {
                m_Best[player] = (new ScoreEntry(player, score, level), m_Order++);
            }

            var top = TopLocked();
            var rank = top.FindIndex(e => e.Player == player && e.Score == score) + 1;
            return rank;
        }
    }

    public List<ScoreEntry> TopTen()
    {
        lock (m_Lock)
        {
            return TopLocked();
        }
    }

    private List<ScoreEntry> TopLocked() =>
        [.. m_Best.Values.OrderByDescending(v => v.Entry.Score).ThenBy(v => v.Order).Take(GameWire.LeaderboardSize).Select(v => v.Entry)];
}
