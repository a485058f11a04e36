/*
 * Shows a finished run from the RunResult passed at opening, together with the best score from the
 * save and the rank from the connection. OnMyOpen stores the result before the base opens the
 * form, and Refresh turns all three sources into texts. A ScoreRankedEventArgs event only calls
 * Refresh again, so a rank that arrives late replaces the waiting text. The buttons and Back lead
 * on through GameFlow or to the leaderboard.
 */
using System.Numerics;
using DemoGame.Events;
using DemoGame.Managers;
using DemoGame.Network;
using DemoGame.Procedures;
using DemoGame.Texts;
using Engine;
using Engine.UI;
using Framework.Event;

namespace DemoGame.Screens;

/// <summary>The end of a run: cleared or over, the score, the best, and the score's place on the server's leaderboard.</summary>
public sealed class ResultForm : GameForm
{
    private Text m_Title = null!;
    private Text m_ScoreLabel = null!;
    private Text m_Score = null!;
    private Text m_Best = null!;
    private Text m_Rank = null!;
    private Button m_Again = null!;
    private Button m_Leaderboard = null!;
    private Button m_Menu = null!;
    /// <summary>
    /// A harmless start value (score 0, level 1, not cleared, no new best), so Refresh has a result
    /// to read before the first one is passed in.
    /// </summary>
    private RunResult m_Result = new(0, 1, false, false);
    private EventHandler<GameEventArgs>? m_OnRanked;

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        Widgets.Backdrop(root, Assets.Get<Texture>("Levels/level1.png")).Color = new Color(0.7f, 0.7f, 0.8f);
        var panel = Widgets.Rect(root, "Panel", new Vector2(0, 10), new Vector2(620, 560));
        Widgets.Panel(panel);
        m_Title = Widgets.Label(panel, "Title", "", 56, new Vector2(0, 210), new Vector2(580, 80), TextAnchor.MiddleCenter, Widgets.GoldColor);
        m_ScoreLabel = Widgets.Label(panel, "ScoreLabel", "", 26, new Vector2(0, 130), new Vector2(580, 40), TextAnchor.MiddleCenter, Widgets.DimTextColor);
        m_Score = Widgets.Label(panel, "Score", "", 80, new Vector2(0, 65), new Vector2(580, 100));
        m_Best = Widgets.Label(panel, "Best", "", 26, new Vector2(0, -10), new Vector2(580, 40), TextAnchor.MiddleCenter, Widgets.GoldColor);
        m_Rank = Widgets.Label(panel, "Rank", "", 24, new Vector2(0, -55), new Vector2(580, 40), TextAnchor.MiddleCenter, Widgets.DimTextColor);
        m_Again = Widgets.Button(panel, "Again", "", new Vector2(0, -130), new Vector2(300, 60));
        // Two buttons 220 wide centred at -120 and 120 leave a gap of 20 between them.
        m_Leaderboard = Widgets.Button(panel, "Leaderboard", "", new Vector2(-120, -210), new Vector2(220, 54), colour: Widgets.QuietButtonColor);
        m_Menu = Widgets.Button(panel, "Menu", "", new Vector2(120, -210), new Vector2(220, 54), colour: Widgets.QuietButtonColor);
        FirstFocus = m_Again;
        // Straight down from play again, the two buttons below are equally near: the leaderboard comes first.
        m_Again.NextDown = m_Leaderboard;
    }

    protected override void OnInitUIListeners()
    {
        OnClick(m_Again, GameFlow.Play);
        OnClick(m_Leaderboard, () => Forms.Open(Forms.Leaderboard));
        OnClick(m_Menu, GameFlow.Menu);
    }

    /// <summary>Back from the result goes to the menu.</summary>
    protected override bool OnMyBack()
    {
        GameFlow.Menu();
        // GameFlow.Menu has already taken over, so Back's default closing is declined.
        return false;
    }

    protected override void OnSubscribeEvents()
    {
        base.OnSubscribeEvents();
        // The event's data is not used, because Refresh reads LastRank from the connection.
        // Keeping the delegate in a field gives repeated subscriptions the same handler.
        m_OnRanked ??= (_, _) => Refresh();
        Subscribe<ScoreRankedEventArgs>(m_OnRanked);
    }

    protected override void OnMyOpen(object? userData)
    {
        // Null or data of another type keeps the result shown before. It is stored ahead of the
        // base call so that whatever runs during opening sees the new run.
        m_Result = userData as RunResult ?? m_Result;
        base.OnMyOpen(userData);
    }

    protected override void Refresh()
    {
        m_Title.Value = GameText.Get(m_Result.Cleared ? "result-cleared" : "result-over");
        m_ScoreLabel.Value = GameText.Get("result-score");
        m_Score.Value = m_Result.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var best = Managers.RegisterManager<SaveManager>().Data.BestScore;
        // A new best shows its own message without a number, as the score above is then the best.
        m_Best.Value = m_Result.NewBest ? GameText.Get("result-newbest") : GameText.Get("result-best", ("score", best));
        // LastRank has three outcomes below: above 0 is a place on the board, 0 or less means
        // unranked, and null means no answer yet. Only null looks at LeaderboardOnline, to choose
        // between "sending" and "offline", so a rank already received stays visible after the
        // connection drops.
        var connection = Managers.RegisterManager<ConnectionManager>();
        // The answer may come before this form is open, so it is read from the connection, not only from the event.
        m_Rank.Value = connection.LastRank is { } rank
            ? rank > 0 ? GameText.Get("result-rank", ("rank", rank)) : GameText.Get("result-unranked")
            : connection.LeaderboardOnline ? GameText.Get("result-sending") : GameText.Get("result-offline");
        // Captions are looked up through the button, since the form keeps no field for them.
        Widgets.Caption(m_Again).Value = GameText.Get("result-again");
        Widgets.Caption(m_Leaderboard).Value = GameText.Get("menu-leaderboard");
        Widgets.Caption(m_Menu).Value = GameText.Get("result-menu");
    }
}

/// <summary>What the result screen shows of a finished run.</summary>
public sealed record RunResult(int Score, int Level, bool Cleared, bool NewBest);
