/*
 * Plays the demo through simulated pad or keyboard input, using the focused element's path as the
 * main evidence of where the player is. The steps follow one pattern: press, then wait with Until
 * for a focus, text or procedure, because forms open and close over several frames. Each step
 * starts from the focus the last one left, so inserting or removing a press shifts all that follow
 * in that test. Steer from DemoPlay flies the ship, and game state is read by name through
 * DemoSession.
 */
using Engine;
using Engine.Desktop;
using Engine.Scenes;
using Engine.UI;
using Framework.Kernel;
using Framework.Procedure;
using Framework.UI;
using static EndToEnd.Tests.Demo.DemoPlay;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo played with a game pad alone on a handheld's 1280x800 screen (the real window when there is a display): sign
/// in, the settings, a run steered with the stick, the pause and its settings, the result and the leaderboard, and back
/// to the menu; then the menu played with the keyboard alone; and the play screen upright at 720x1280.
/// </summary>
[Collection(DemoPlayCollection.Name)]
public sealed class DemoPadTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("demo-pad-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    /// <summary>
    /// One long session in which each form is opened from another and closed with B, checking each
    /// time that the focus returns to the button that opened it.
    /// </summary>
    [Fact]
    public void APlayerWithAPadGoesFromSignInToTheResultAndBackToTheMenu()
    {
        using var session = DemoSession.Start(m_Data, window: DisplayCheck.Problem() == null, 1280, 800);

        session.Until(() => session.Procedure == "ProcedureLogin" && DemoSession.IsShown("Login"), "the login screen");
        // Lets the form settle after it is shown, since the focus is asserted directly and not
        // waited for.
        session.Step(2);
        Assert.Equal("Login/Panel/SignIn", DemoSession.Focused());
        session.Press(PadButton.A);
        session.Until(() => session.Procedure == "ProcedureMenu" && DemoSession.Focused() == "MenuForm/Start", "the menu with the focus on start");
        Assert.True(UIInput.Current!.IsFocusShown);
        session.Screenshot("pad-menu");

        // Two friends come in: the second's note waits in the queue group until the first's has gone.
        var server = session.Cdn.GameServer;
        var connection = DemoSession.Manager("DemoGame.Network.ConnectionManager");
        // The friends may join only after this, as the server passes on comings and goings only to
        // a player it has already taken in.
        session.Until(() => Text("MenuForm", "Lobby/OnlineList") == "• 星际旅人", "the player in the server's lobby");
        // Both join back to back, so the second's note arrives while the first is still on screen.
        // The connections stay open until disposed near the end.
        var friends = new[] { DemoSession.Block(() => JoinAsync(server, "小蓝")), DemoSession.Block(() => JoinAsync(server, "小红")) };
        var tips = Game.GetModule<IUIModule>()!.GetUIGroup("Tip")!;
        // The count proves that the second note is waiting in the group and has neither replaced
        // the first nor been dropped.
        session.Until(() => Toast() == "小蓝 进入了大厅" && tips.GetQueuedUICount() == 1, "the first friend's note, the second's queued");
        session.Until(() => Toast() == "小红 进入了大厅", "the second friend's note once the first has gone");
        session.Screenshot("pad-queued-note");
        Assert.Equal(0, tips.GetQueuedUICount());

        // The settings: the stick moves along the menu, A opens; the d-pad turns the music down and picks English.
        session.Input.Stick = new System.Numerics.Vector2(0, -1);
        session.Until(() => DemoSession.Focused() == "MenuForm/Settings", "the stick moving the focus down to the settings");
        // The stick keeps its value until it is set again, so it is centred before A is pressed
        // and cannot carry the focus past the settings.
        session.Input.Stick = default;
        session.Press(PadButton.A);
        session.Until(() => DemoSession.Focused() == "SettingsForm/Panel/Music", "the settings with the focus on the music");
        // Kept for comparison, so the check holds whatever amount one press takes off.
        var music = DemoSession.Read<float>(DemoSession.Read<object>(DemoSession.Manager("DemoGame.Managers.SaveManager"), "Data"), "MusicVolume");
        session.Press(PadButton.DPadLeft);
        Assert.True(DemoSession.Read<float>(DemoSession.Read<object>(DemoSession.Manager("DemoGame.Managers.SaveManager"), "Data"), "MusicVolume") < music);
        // Two moves take the focus from the music down to the language list.
        session.Press(PadButton.DPadDown);
        session.Press(PadButton.DPadDown);
        Assert.Equal("SettingsForm/Panel/Language", DemoSession.Focused());
        // A opens the list on the current item, down moves from Chinese to English just below it,
        // and A picks it. The way back is the same with up.
        session.Press(PadButton.A);
        session.Press(PadButton.DPadDown);
        session.Press(PadButton.A);
        session.Until(() => Text("SettingsForm", "Panel/Title") == "Settings", "the texts in English");
        session.Press(PadButton.A);
        session.Press(PadButton.DPadUp);
        session.Press(PadButton.A);
        // Waiting for the title to change proves the choice took effect before the next press.
        session.Until(() => Text("SettingsForm", "Panel/Title") == "设置", "the texts in Chinese again");
        // B backs out of the settings, and the focus is where it was on the menu.
        session.Press(PadButton.B);
        session.Until(() => !DemoSession.IsShown("SettingsForm") && DemoSession.Focused() == "MenuForm/Settings", "the menu again, on the settings button");

        // Settings lies two below Start, with the leaderboard between them, hence two presses.
        session.Press(PadButton.DPadUp);
        session.Press(PadButton.DPadUp);
        Assert.Equal("MenuForm/Start", DemoSession.Focused());
        session.Press(PadButton.A);
        // Field is null until the play procedure has one, so the pattern guards the read of
        // Running.
        session.Until(() => session.Procedure == "ProcedurePlay" && Field() is { } field && DemoSession.Read<bool>(field, "Running"), "level 1 under way");
        var score = DemoSession.Manager("DemoGame.Managers.ScoreManager");
        // Only the end is compared: no star caught yet, of the eight that level 1 asks for.
        Assert.EndsWith("星星 0/8", Text("Hud", "Level"));
        Steer(session, () => DemoSession.Read<int>(score, "Stars") >= 3, seek: true, stick: true);
        session.Screenshot("pad-play-1280x800");

        // Start pauses; B resumes. Start again, then the pause's settings, and B twice back into the run.
        var playing = Game.GetModule<IProcedureModule>()!.CurrentProcedure!;
        session.Press(PadButton.Start);
        session.Until(() => DemoSession.Focused() == "PauseForm/Panel/Resume", "the pause form, on resume");
        // The procedure and the field each keep a pause flag; here the field's is checked, further
        // on the procedure's.
        Assert.True(DemoSession.Read<bool>(Field()!, "Paused"));
        session.Press(PadButton.B);
        session.Until(() => !DemoSession.Read<bool>(playing, "IsPaused") && !DemoSession.IsShown("PauseForm"), "the run resumed");
        session.Press(PadButton.Start);
        session.Until(() => DemoSession.Focused() == "PauseForm/Panel/Resume", "the pause form again");
        session.Press(PadButton.DPadDown);
        session.Press(PadButton.A);
        session.Until(() => DemoSession.Focused() == "SettingsForm/Panel/Music", "the settings over the pause");
        // Closes only the top form: the pause stays up and the run stays paused until the second
        // B.
        session.Press(PadButton.B);
        session.Until(() => DemoSession.Focused() == "PauseForm/Panel/Settings", "the pause again, on its settings button");
        Assert.True(DemoSession.Read<bool>(playing, "IsPaused"));
        session.Press(PadButton.B);
        session.Until(() => !DemoSession.Read<bool>(playing, "IsPaused"), "the run resumed again");

        // The ship may lose its last life before level 2, so leaving the procedure also ends the
        // wait, which could not finish otherwise. If the result has already come, the next Steer
        // returns at once.
        Steer(session, () => DemoSession.Read<int>(score, "Level") >= 2 || session.Procedure != "ProcedurePlay", seek: true, stick: true);
        Steer(session, () => session.Procedure == "ProcedureResult", seek: false, stick: true);
        // The rank is filled in from the server's answer, which can come later than the form and
        // its focus.
        session.Until(() => DemoSession.Focused() == "ResultForm/Panel/Again" && Text("ResultForm", "Panel/Rank").StartsWith("排行榜第", StringComparison.Ordinal), "the result, on play again, with its rank");
        session.Screenshot("pad-result");

        session.Press(PadButton.DPadDown);
        Assert.Equal("ResultForm/Panel/Leaderboard", DemoSession.Focused());
        session.Press(PadButton.A);
        // The rows are filled after the form opens, so the first one having text marks the list as
        // loaded.
        session.Until(() => DemoSession.Focused() == "LeaderboardForm/Panel/Close" && Text("LeaderboardForm", "Panel/Row0").Length > 0, "the leaderboard");
        session.Press(PadButton.B);
        session.Until(() => DemoSession.Focused() == "ResultForm/Panel/Leaderboard", "the result again, on the leaderboard button");
        // Right of the leaderboard button is the one that leads back to the menu.
        session.Press(PadButton.DPadRight);
        session.Press(PadButton.A);
        session.Until(() => session.Procedure == "ProcedureMenu" && DemoSession.Focused() == "MenuForm/Start", "the menu again");

        // Back on the menu asks to quit; the focus starts on no, and B says no.
        session.Press(PadButton.B);
        session.Until(() => DemoSession.Focused() == "ConfirmForm/Panel/No", "the quit confirm, on no");
        session.Press(PadButton.B);
        session.Until(() => !DemoSession.IsShown("ConfirmForm") && DemoSession.Focused() == "MenuForm/Start", "the menu, not quitting");
        Assert.False(Application.IsQuitting);
        foreach (var friend in friends)
        {
            DemoSession.Block(() => friend.DisposeAsync().AsTask());
        }

        // Covers the whole session, from start-up to the declined quit.
        Assert.DoesNotContain(session.Log.Lines, line => line.Type == LogType.Error);
    }

    /// <summary>
    /// A failed download raises the retry dialog while the notice is open, so two dialogs compete
    /// for the focus.
    /// </summary>
    [Fact]
    public void TheLauncherDialogsTakeThePadAndTheFailureDialogKeepsTheFocusFromTheNoticeBelow()
    {
        // One bundle request is answered with 404 and the fault is then used up, so the retry
        // confirmed below goes through.
        using var session = DemoSession.Start(m_Data, window: DisplayCheck.Problem() == null, faults: ["/**/*.bundle:status=404,times=1"]);

        session.Until(() => DemoSession.IsShown("RetryDialog") && DemoSession.IsShown("NoticeDialog"), "the failure dialog over the notice");
        session.Step(2);
        // Only the end of the path is compared, which leaves out whatever the dialogs hang under.
        Assert.EndsWith("RetryDialog/Window/Buttons/Confirm", DemoSession.Focused());
        // Tries all four directions, since a way out in any one of them would let the pad reach
        // the notice beneath.
        foreach (var button in new[] { PadButton.DPadDown, PadButton.DPadUp, PadButton.DPadLeft, PadButton.DPadRight })
        {
            session.Press(button);
        }

        Assert.EndsWith("RetryDialog/Window/Buttons/Confirm", DemoSession.Focused());
        session.Screenshot("launcher-failure-over-notice");

        session.Press(PadButton.A);
        // Focused can be null while one dialog goes and the other takes over, so a missing focus
        // counts as not yet.
        session.Until(() => !DemoSession.IsShown("RetryDialog") && DemoSession.Focused()?.EndsWith("NoticeDialog/Window/Buttons/Close", StringComparison.Ordinal) == true, "the notice with the focus once the failure dialog is gone");
        session.Press(PadButton.A);
        session.Until(() => session.Procedure == "ProcedureLogin" && DemoSession.IsShown("Login") && !DemoSession.IsShown("NoticeDialog"), "the game's login after the retried download");
    }

    /// <summary>
    /// Return and Space both activate the focused button, and Escape goes back, as A and B do on
    /// the pad.
    /// </summary>
    [Fact]
    public void TheMenuPlaysWithTheKeyboardAlone()
    {
        // Only focus and state are checked here and no picture is taken, so the test needs no
        // window even where there is a display.
        using var session = DemoSession.Start(m_Data, window: false);

        session.Until(() => session.Procedure == "ProcedureLogin" && DemoSession.IsShown("Login"), "the login screen");
        session.Step(2);
        session.Press(Key.Return);
        session.Until(() => session.Procedure == "ProcedureMenu" && DemoSession.Focused() == "MenuForm/Start", "the menu with the focus on start");

        session.Press(Key.DownArrow);
        Assert.Equal("MenuForm/Leaderboard", DemoSession.Focused());
        session.Press(Key.Space);
        session.Until(() => DemoSession.Focused() == "LeaderboardForm/Panel/Close", "the leaderboard");
        session.Press(Key.Escape);
        session.Until(() => !DemoSession.IsShown("LeaderboardForm") && DemoSession.Focused() == "MenuForm/Leaderboard", "the menu again");
        session.Press(Key.Escape);
        session.Until(() => DemoSession.Focused() == "ConfirmForm/Panel/No", "the quit confirm");
        // The focus starts on no, so Return declines the quit.
        session.Press(Key.Return);
        session.Until(() => DemoSession.Focused() == "MenuForm/Leaderboard", "the menu, not quitting");
        session.Press(Key.UpArrow);
        session.Press(Key.Return);
        session.Until(() => session.Procedure == "ProcedurePlay", "the run started with Enter");
        session.Until(() => Field() is { } field && DemoSession.Read<bool>(field, "Running"), "level 1 under way");
        session.Press(Key.Escape);
        session.Until(() => DemoSession.Focused() == "PauseForm/Panel/Resume", "the pause form");
        session.Press(Key.Escape);
        session.Until(() => !DemoSession.IsShown("PauseForm"), "the run resumed");
        Assert.False(Application.IsQuitting);

        // Quitting in the middle of a run closes the game as the shell does, with no error line on the way out.
        session.Until(() => Field() is { } field && DemoSession.Read<int>(field, "LiveHazards") > 0, "a hazard on the field");
        // Marks the end of the log so far, so the last check looks only at lines written while
        // quitting.
        var logged = session.Log.Lines.Count;
        Application.Quit();
        SceneManager.UnloadAll();
        Assert.DoesNotContain(session.Log.Lines.Skip(logged), line => line.Type == LogType.Error);
    }

    /// <summary>
    /// Goes only as far as a few caught stars, enough for pictures of the menu and of a field in
    /// play on a tall screen.
    /// </summary>
    [Fact]
    public void ThePlayScreenStandsUprightAt720By1280()
    {
        using var session = DemoSession.Start(m_Data, window: DisplayCheck.Problem() == null, 720, 1280);

        session.Until(() => session.Procedure == "ProcedureLogin" && DemoSession.IsShown("Login"), "the login screen");
        session.Step(2);
        session.Press(PadButton.A);
        session.Until(() => DemoSession.Focused() == "MenuForm/Start", "the menu");
        session.Screenshot("pad-menu-720x1280");
        session.Press(PadButton.A);
        session.Until(() => Field() is { } field && DemoSession.Read<bool>(field, "Running"), "level 1 under way");
        var score = DemoSession.Manager("DemoGame.Managers.ScoreManager");
        Steer(session, () => DemoSession.Read<int>(score, "Stars") >= 2, seek: true, stick: true);
        session.Screenshot("pad-play-720x1280");
    }
}
