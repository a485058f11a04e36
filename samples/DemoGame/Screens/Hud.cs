using System.Numerics;
using DemoGame.Managers;
using DemoGame.Texts;
using Engine;
using Engine.UI;

namespace DemoGame.Screens;

/// <summary>
/// The play screen's heads-up display, a canvas under the forms: score, level and stars, the lives as hearts, a pause
/// button and a banner for level news. Texts change only when their values do, so a steady frame allocates nothing.
/// </summary>
public sealed class Hud
{
    private readonly SceneObject m_Canvas;
    private readonly Text m_Score;
    private readonly Text m_Level;
    private readonly Text m_Banner;
    private readonly Image[] m_Hearts = new Image[ScoreManager.StartLives];
    private int m_ShownScore = -1;
    private int m_ShownStars = -1;
    private int m_ShownGoal = -1;
    private int m_ShownLevel = -1;
    private int m_ShownLives = -1;
    private string? m_ShownBanner;

    public Hud(Texture? heart, Action onPause)
    {
        m_Canvas = Widgets.Canvas("Hud", 10);
        var bar = Widgets.Rect(m_Canvas.Transform, "Bar", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(1320, 68));
        Widgets.Panel(bar, new Color(0.03f, 0.05f, 0.12f, 0.72f), rim: false);
        m_Score = Widgets.Label(Widgets.Rect(m_Canvas.Transform, "Score", new Vector2(0, 1), new Vector2(180, -34), new Vector2(320, 60)), "", 30, TextAnchor.MiddleLeft, Widgets.GoldColor);
        m_Level = Widgets.Label(Widgets.Rect(m_Canvas.Transform, "Level", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(520, 60)), "", 28);
        for (var i = 0; i < m_Hearts.Length; i++)
        {
            m_Hearts[i] = Widgets.Picture(m_Canvas.Transform, "Heart" + i, heart, new Vector2(-230 + i * 46, -34), new Vector2(38, 38), new Vector2(1, 1));
        }

        var pause = Widgets.Button(m_Canvas.Transform, "Pause", "II", Vector2.Zero, new Vector2(52, 48), onPause, Widgets.QuietButtonColor);
        var pauseRect = pause.SceneObject.UIRect!;
        pauseRect.AnchorMin = pauseRect.AnchorMax = new Vector2(1, 1);
        pauseRect.AnchoredPosition = new Vector2(-48, -34);
        m_Banner = Widgets.Label(Widgets.Rect(m_Canvas.Transform, "Banner", new Vector2(0, 80), new Vector2(1000, 90)), "", 48, TextAnchor.MiddleCenter, Widgets.GoldColor);
        m_Canvas.SetActive(false);
    }

    public bool Visible
    {
        get => m_Canvas.ActiveSelf;
        set => m_Canvas.SetActive(value);
    }

    public void Show(ScoreManager score, int starGoal)
    {
        if (score.Score != m_ShownScore)
        {
            m_ShownScore = score.Score;
            m_Score.Value = GameText.Get("hud-score") + "  " + score.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // The goal is known only once the level's scene is in: until then the counter stays blank, not "0/0".
        if (score.Stars != m_ShownStars || score.Level != m_ShownLevel || starGoal != m_ShownGoal)
        {
            m_ShownStars = score.Stars;
            m_ShownLevel = score.Level;
            m_ShownGoal = starGoal;
            var level = GameText.Get("hud-level", ("level", score.Level));
            m_Level.Value = starGoal > 0 ? level + "    " + GameText.Get("hud-stars", ("got", Math.Min(score.Stars, starGoal)), ("total", starGoal)) : level;
        }

        if (score.Lives != m_ShownLives)
        {
            m_ShownLives = score.Lives;
            for (var i = 0; i < m_Hearts.Length; i++)
            {
                m_Hearts[i].Color = i < score.Lives ? Color.White : new Color(1, 1, 1, 0.18f);
            }
        }
    }

    /// <summary>The banner's text; null or empty hides it.</summary>
    public void Banner(string? text)
    {
        if (text == m_ShownBanner)
        {
            return;
        }

        m_ShownBanner = text;
        m_Banner.Value = text ?? "";
    }

    /// <summary>Forgets what it showed, so the next <see cref="Show"/> writes every text (after a language change, say).</summary>
    public void Invalidate()
    {
        m_ShownScore = m_ShownStars = m_ShownGoal = m_ShownLevel = m_ShownLives = -1;
        m_ShownBanner = null;
    }
}
