/*
 * Builds the title screen with its buttons on the left and a lobby panel on the right. Refresh
 * writes the texts, while OnMyUpdate pulses the title and polls the connection through ShowLobby.
 * ShowLobby compares the connection's LobbyVersion and LobbyOnline with the values it last showed
 * and rewrites the lobby's texts only when one differs. Refresh resets the remembered version to
 * force that rewrite.
 */
using System.Numerics;
using DemoGame.Network;
using DemoGame.Procedures;
using DemoGame.Texts;
using Engine;
using Engine.UI;
using Framework.Kernel;

namespace DemoGame.Screens;

/// <summary>The main menu: the game's title, the four choices, the player's best, and the lobby of who is online.</summary>
public sealed class MenuForm : GameForm
{
    private Text m_Title = null!;
    private Text m_Subtitle = null!;
    private Text m_Best = null!;
    private Text m_Player = null!;
    private Text m_Server = null!;
    private Text m_OnlineTitle = null!;
    private Text m_OnlineList = null!;
    private Text m_Help = null!;
    private Button m_Start = null!;
    private Button m_Leaderboard = null!;
    private Button m_Settings = null!;
    private Button m_Quit = null!;
    /// <summary>
    /// The LobbyVersion last written to the labels; -1 stands for nothing shown, which makes the
    /// next ShowLobby write.
    /// </summary>
    private int m_ShownLobby = -1;
    /// <summary>
    /// Kept beside the version so that a change of connection state alone also rewrites the lobby.
    /// </summary>
    private bool m_ShownOnline;
    /// <summary>
    /// Sum of the frame times, used as the phase of the title's pulse.
    /// </summary>
    private float m_Time;

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        Widgets.Backdrop(root, Assets.Get<Texture>("Levels/level1.png"));
        Widgets.Picture(root, "Ship", Assets.Get<Texture>("Sprites/ship.png"), new Vector2(-330, 190), new Vector2(120, 120));
        Widgets.Picture(root, "Star", Assets.Get<Texture>("Sprites/star.png"), new Vector2(-470, 230), new Vector2(54, 54));
        Widgets.Picture(root, "Star2", Assets.Get<Texture>("Sprites/star.png"), new Vector2(-190, 250), new Vector2(36, 36));
        // Room for texts 40% longer than the English ones (the pseudo-localization's): the subtitle may take two lines.
        m_Title = Widgets.Label(root, "Title", "", 72, new Vector2(-330, 80), new Vector2(640, 100), TextAnchor.MiddleCenter, Widgets.GoldColor);
        m_Subtitle = Widgets.Label(root, "Subtitle", "", 24, new Vector2(-330, 0), new Vector2(640, 60), TextAnchor.MiddleCenter, Widgets.DimTextColor);
        m_Start = Widgets.Button(root, "Start", "", new Vector2(-330, -65), new Vector2(300, 60));
        m_Leaderboard = Widgets.Button(root, "Leaderboard", "", new Vector2(-330, -137), new Vector2(300, 56), colour: Widgets.QuietButtonColor);
        m_Settings = Widgets.Button(root, "Settings", "", new Vector2(-330, -203), new Vector2(300, 56), colour: Widgets.QuietButtonColor);
        m_Quit = Widgets.Button(root, "Quit", "", new Vector2(-330, -269), new Vector2(300, 56), colour: Widgets.QuietButtonColor);

        // Spans x from 110 to 550, clear of the 640 wide title, which ends at -330 + 320 = -10.
        // The labels inside are placed from this panel's centre, not the screen's.
        var side = Widgets.Rect(root, "Lobby", new Vector2(330, -20), new Vector2(440, 440));
        Widgets.Panel(side);
        m_Player = Widgets.Label(side, "Player", "", 26, new Vector2(0, 180), new Vector2(400, 40), TextAnchor.MiddleLeft);
        m_Best = Widgets.Label(side, "Best", "", 26, new Vector2(0, 140), new Vector2(400, 40), TextAnchor.MiddleLeft, Widgets.GoldColor);
        m_OnlineTitle = Widgets.Label(side, "OnlineTitle", "", 22, new Vector2(0, 90), new Vector2(400, 34), TextAnchor.MiddleLeft, Widgets.DimTextColor);
        m_OnlineList = Widgets.Label(side, "OnlineList", "", 22, new Vector2(0, -50), new Vector2(400, 230), TextAnchor.UpperLeft);
        // Lets a name wider than the 400 unit area go on to another line.
        m_OnlineList.Wrap = true;
        m_Server = Widgets.Label(side, "Server", "", 20, new Vector2(0, -181), new Vector2(400, 52), TextAnchor.MiddleLeft, Widgets.DimTextColor);
        m_Help = Widgets.Label(root, "Help", "", 20, new Vector2(0, -330), new Vector2(1240, 50), TextAnchor.MiddleCenter, Widgets.DimTextColor);
        FirstFocus = m_Start;
    }

    protected override void OnInitUIListeners()
    {
        OnClick(m_Start, GameFlow.Play);
        OnClick(m_Leaderboard, () => Forms.Open(Forms.Leaderboard));
        OnClick(m_Settings, () => Forms.Open(Forms.Settings));
        // Game.ShutDown is handed over as the action to confirm; it is not called here.
        OnClick(m_Quit, () => Forms.ShowConfirm("confirm-quit", Game.ShutDown));
    }

    /// <summary>Back on the main menu asks whether to quit; the menu itself stays.</summary>
    protected override bool OnMyBack()
    {
        // Asks the same question with the same action as the quit button, so a change to one
        // belongs in the other too.
        Forms.ShowConfirm("confirm-quit", Game.ShutDown);
        return false;
    }

    protected override void Refresh()
    {
        m_Title.Value = GameText.Get("title");
        m_Subtitle.Value = GameText.Get("subtitle");
        Widgets.Caption(m_Start).Value = GameText.Get("menu-start");
        Widgets.Caption(m_Leaderboard).Value = GameText.Get("menu-leaderboard");
        Widgets.Caption(m_Settings).Value = GameText.Get("menu-settings");
        Widgets.Caption(m_Quit).Value = GameText.Get("menu-quit");
        m_Best.Value = GameText.Get("menu-best", ("score", Managers.RegisterManager<Managers.SaveManager>().Data.BestScore));
        m_Help.Value = GameText.Get("menu-help");
        // The lobby's texts depend on the language as well as on the lobby's state. Without this
        // reset, ShowLobby would return early after a language change with an unchanged lobby,
        // leaving the old words in place.
        m_ShownLobby = -1;
        ShowLobby();
    }

    protected override void OnMyUpdate(float elapseTime)
    {
        m_Time += elapseTime;
        // The alpha swings between 0.85 - 0.15 = 0.7 and 0.85 + 0.15 = 1, one full cycle for each
        // 3.14 or so added to m_Time. The with expression makes a changed copy, so the shared
        // GoldColor keeps its own alpha.
        m_Title.Color = Widgets.GoldColor with { A = 0.85f + 0.15f * MathF.Sin(m_Time * 2f) };
        // Runs each update, but costs only two comparisons while the lobby stays the same.
        ShowLobby();
    }

    private void ShowLobby()
    {
        var connection = Managers.RegisterManager<ConnectionManager>();
        // Both values must match to skip the work, since building the texts below allocates
        // strings.
        if (connection.LobbyVersion == m_ShownLobby && connection.LobbyOnline == m_ShownOnline)
        {
            return;
        }

        m_ShownLobby = connection.LobbyVersion;
        m_ShownOnline = connection.LobbyOnline;
        m_Player.Value = GameText.Get("menu-player", ("name", connection.Player));
        // Three states: no server at all, a server that is connected, and a server that is there
        // but not connected.
        m_Server.Value = !connection.HasServer ? GameText.Get("server-none") : connection.LobbyOnline ? GameText.Get("server-online") : GameText.Get("server-lost");
        // Offline the count is 0, whatever names OnlinePlayers may still hold.
        m_OnlineTitle.Value = GameText.Get("menu-online", ("count", connection.LobbyOnline ? connection.OnlinePlayers.Count : 0));
        // Join puts the bullet only between names, so the first one is added by hand: Ann and Bob
        // become "• Ann" and "• Bob" on two lines.
        m_OnlineList.Value = connection.LobbyOnline ? "• " + string.Join("\n• ", connection.OnlinePlayers) : GameText.Get("menu-offline");
    }
}
