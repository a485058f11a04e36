/*
 * Lays out a modal panel with three buttons and hands each choice on to GameFlow or Forms, keeping
 * no state of the run itself. Build creates the widgets with empty captions, OnInitUIListeners
 * wires them, and Refresh writes the texts in the current language.
 */
using System.Numerics;
using DemoGame.Procedures;
using DemoGame.Texts;
using Engine.UI;

namespace DemoGame.Screens;

/// <summary>Over the frozen play screen: resume, settings, or give the run up (after a confirm).</summary>
public sealed class PauseForm : GameForm
{
    private Text m_Title = null!;
    private Button m_Resume = null!;
    private Button m_Settings = null!;
    private Button m_Menu = null!;

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        Widgets.Modal(root, 0.55f);
        var panel = Widgets.Rect(root, "Panel", Vector2.Zero, new Vector2(420, 380));
        Widgets.Panel(panel);
        m_Title = Widgets.Label(panel, "Title", "", 44, new Vector2(0, 125), new Vector2(380, 70), TextAnchor.MiddleCenter, Widgets.GoldColor);
        m_Resume = Widgets.Button(panel, "Resume", "", new Vector2(0, 35), new Vector2(280, 60));
        m_Settings = Widgets.Button(panel, "Settings", "", new Vector2(0, -40), new Vector2(280, 56), colour: Widgets.QuietButtonColor);
        m_Menu = Widgets.Button(panel, "Menu", "", new Vector2(0, -110), new Vector2(280, 56), colour: Widgets.QuietButtonColor);
        FirstFocus = m_Resume;
    }

    protected override void OnInitUIListeners()
    {
        // The button and Back both go through GameFlow.Resume, so the run continues the same way
        // from either.
        OnClick(m_Resume, GameFlow.Resume);
        OnClick(m_Settings, () => Forms.Open(Forms.Settings));
        // GameFlow.Menu is passed as the action to confirm, so pressing the button does not by
        // itself leave the run.
        OnClick(m_Menu, () => Forms.ShowConfirm("confirm-leave", GameFlow.Menu));
    }

    /// <summary>Back resumes the run, which closes the form.</summary>
    protected override bool OnMyBack()
    {
        GameFlow.Resume();
        // Back has been dealt with by Resume above, so the default closing is declined.
        return false;
    }

    protected override void Refresh()
    {
        // Texts are set here rather than in Build, so they can be written again without rebuilding
        // the widgets.
        m_Title.Value = GameText.Get("pause-title");
        Widgets.Caption(m_Resume).Value = GameText.Get("pause-resume");
        Widgets.Caption(m_Settings).Value = GameText.Get("pause-settings");
        Widgets.Caption(m_Menu).Value = GameText.Get("pause-menu");
    }
}
