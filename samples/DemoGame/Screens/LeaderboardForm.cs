/*
 * Fills a modal panel of ranks, names and scores from the connection's TopTen. Opening clears
 * m_Answered and asks for a new list; a LeaderboardEventArgs event sets the flag and calls
 * Refresh. The event's own data is ignored: Refresh reads the list from ConnectionManager, so it
 * can run before, during or after a request.
 */
using System.Globalization;
using System.Numerics;
using DemoGame.Events;
using DemoGame.Network;
using DemoGame.Protocol;
using DemoGame.Texts;
using Engine.UI;
using Framework.Event;

namespace DemoGame.Screens;

/// <summary>The server's top ten, asked for at every open; the player's own line is gold.</summary>
public sealed class LeaderboardForm : GameForm
{
    private readonly Text[] m_Rows = new Text[GameWire.LeaderboardSize];
    private readonly Text[] m_Scores = new Text[GameWire.LeaderboardSize];
    private Text m_Title = null!;
    private Text m_Status = null!;
    private Button m_Close = null!;
    private EventHandler<GameEventArgs>? m_OnTopTen;
    /// <summary>
    /// Tells an empty list that the server sent from one still awaited; the status line depends on
    /// it.
    /// </summary>
    private bool m_Answered;

    /// <summary>The lines shown, "rank. name" each, for tests and tools.</summary>
    public IEnumerable<string> ShownRows => m_Rows.Select(r => r.Value).Where(v => v.Length > 0);

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        Widgets.Modal(root, 0.55f);
        var panel = Widgets.Rect(root, "Panel", Vector2.Zero, new Vector2(600, 620));
        Widgets.Panel(panel);
        m_Title = Widgets.Label(panel, "Title", "", 34, new Vector2(0, 260), new Vector2(560, 60), TextAnchor.MiddleCenter, Widgets.GoldColor);
        for (var i = 0; i < m_Rows.Length; i++)
        {
            // Rows are 36 high and step down by 40, so row 3 is centred at 195 - 120 = 75.
            var y = 195 - i * 40;
            m_Rows[i] = Widgets.Label(panel, "Row" + i, "", 24, new Vector2(-60, y), new Vector2(400, 36), TextAnchor.MiddleLeft);
            m_Scores[i] = Widgets.Label(panel, "Score" + i, "", 24, new Vector2(190, y), new Vector2(160, 36), TextAnchor.MiddleRight);
        }

        // Lies in the same area as the rows, so its text has to be empty whenever there are
        // entries.
        m_Status = Widgets.Label(panel, "Status", "", 22, new Vector2(0, 10), new Vector2(560, 40), TextAnchor.MiddleCenter, Widgets.DimTextColor);
        m_Close = Widgets.Button(panel, "Close", "", new Vector2(0, -265), new Vector2(220, 54), colour: Widgets.QuietButtonColor);
        FirstFocus = m_Close;
    }

    protected override void OnInitUIListeners() => OnClick(m_Close, () => Forms.Close(Forms.Leaderboard));

    protected override void OnSubscribeEvents()
    {
        base.OnSubscribeEvents();
        // Created once and kept, so a repeated subscription passes the same delegate. The flag is
        // set before Refresh, which reads it.
        m_OnTopTen ??= (_, _) =>
        {
            m_Answered = true;
            Refresh();
        };
        Subscribe<LeaderboardEventArgs>(m_OnTopTen);
    }

    protected override void OnMyOpen(object? userData)
    {
        // Cleared before the request, so that an answer arriving during the call is not forgotten.
        m_Answered = false;
        Managers.RegisterManager<ConnectionManager>().RequestTopTen();
        base.OnMyOpen(userData);
    }

    protected override void Refresh()
    {
        m_Title.Value = GameText.Get("leaderboard-title");
        Widgets.Caption(m_Close).Value = GameText.Get("leaderboard-close");
        var connection = Managers.RegisterManager<ConnectionManager>();
        var entries = connection.TopTen ?? [];
        for (var i = 0; i < m_Rows.Length; i++)
        {
            // Rows past the list's end are blanked, which also wipes lines left from a longer
            // list.
            var shown = i < entries.Count;
            m_Rows[i].Value = shown ? $"{i + 1}.  {entries[i].Player}" : "";
            m_Scores[i].Value = shown ? entries[i].Score.ToString(CultureInfo.InvariantCulture) : "";
            // Testing shown first keeps the index inside the list.
            var mine = shown && entries[i].Player == connection.Player;
            m_Rows[i].Color = m_Scores[i].Color = mine ? Widgets.GoldColor : Widgets.TextColor;
        }

        // The order matters: entries already held are shown without a status even when offline,
        // and "loading" is left for an online board that has not answered.
        m_Status.Value = entries.Count > 0 ? ""
            : !connection.LeaderboardOnline ? GameText.Get("leaderboard-offline")
            : m_Answered ? GameText.Get("leaderboard-empty")
            : GameText.Get("leaderboard-loading");
    }
}
