using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Framework.Kernel;
using Framework.Procedure;
using Framework.Sound;
using static EndToEnd.Tests.Demo.DemoPlay;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// A player's session with the demo, in the real window when there is a display: signs in through the development
/// host, meets a friend in the lobby, starts from the menu, plays the first level with the keyboard (an autopilot that
/// steers to the stars and away from the rocks), pauses into the settings, ends the run, finds the score on the game
/// server's leaderboard among two rivals', then loses the server, plays on offline and sees the game reconnect.
/// </summary>
[Collection(DemoPlayCollection.Name)]
public sealed class DemoPlayTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("demo-play-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    [Fact]
    public void APlayerSignsInPlaysALevelAndFindsTheScoreOnTheLeaderboard()
    {
        using var session = DemoSession.Start(m_Data, window: DisplayCheck.Problem() == null);

        session.Until(() => session.Procedure == "ProcedureLogin" && DemoSession.IsShown("Login"), "the login screen");
        session.Screenshot("login");
        session.Click(DemoSession.Find("Login", "Panel/SignIn"));
        session.Until(() => session.Procedure == "ProcedureMenu" && DemoSession.IsShown("MenuForm"), "the menu");
        var connection = DemoSession.Manager("DemoGame.Network.ConnectionManager");
        session.Until(() => DemoSession.Read<bool>(connection, "LobbyOnline") && DemoSession.Read<bool>(connection, "LeaderboardOnline"), "both channels to the game server");
        // The lobby's list comes after the server took the player in: only from then on does it pass on who comes and goes.
        session.Until(() => Text("MenuForm", "Lobby/OnlineList") == "• 星际旅人", "the player in the server's lobby");
        var lobbyNews = DemoSession.Read<int>(connection, "LobbyVersion");
        Assert.Equal("星际旅人", DemoSession.Read<string>(connection, "Player"));
        var server = session.Cdn.GameServer;
        var rivals = new[] { ("Nova", 2600), ("Orion", 600) };
        foreach (var (name, points) in rivals)
        {
            DemoSession.Block(() => PostAsync(server, name, points));
        }

        // Each rival came into the lobby and left it, news the server sends when it notices, in no fixed order with
        // the friend's below: all of it in first, or a rival's leaving could replace the friend's toast in its frame.
        session.Until(() => DemoSession.Read<int>(connection, "LobbyVersion") == lobbyNews + 2 * rivals.Length, "the rivals' comings and goings");

        var friend = DemoSession.Block(() => JoinAsync(server, "小蓝"));
        session.Until(() => Toast() == "小蓝 进入了大厅", "the toast of the friend joining");
        session.Until(() => Text("MenuForm", "Lobby/OnlineList") == "• 星际旅人\n• 小蓝", "the friend in the lobby list");
        var audio = DemoSession.Manager("DemoGame.Managers.AudioManager");
        Assert.Equal("Music/menu.ogg", DemoSession.Read<string>(audio, "CurrentMusic"));
        session.Screenshot("menu");

        session.Click(DemoSession.Find("MenuForm", "Start"));
        session.Until(() => session.Procedure == "ProcedurePlay" && Field() is { } field && DemoSession.Read<bool>(field, "Running"), "level 1 under way");
        var score = DemoSession.Manager("DemoGame.Managers.ScoreManager");
        Assert.Equal("Music/play.ogg", DemoSession.Read<string>(audio, "CurrentMusic"));
        Steer(session, () => DemoSession.Read<int>(score, "Stars") >= 3 && DemoSession.Read<int>(Field()!, "LiveStars") >= 2, seek: true);
        session.Screenshot("play");

        session.Press(Key.Escape);
        session.Until(() => DemoSession.IsShown("PauseForm"), "the pause form");
        var playing = Game.GetModule<IProcedureModule>()!.CurrentProcedure!;
        Assert.True(DemoSession.Read<bool>(playing, "IsPaused") && DemoSession.Read<bool>(Field()!, "Paused"));
        session.Screenshot("pause");
        session.Click(DemoSession.Find("PauseForm", "Panel/Settings"));
        session.Until(() => DemoSession.IsShown("SettingsForm"), "the settings over the pause");
        session.Screenshot("settings");

        // The music slider moves its sound group's volume; the language list switches every open form's texts.
        var slider = DemoSession.Find("SettingsForm", "Panel/Music").UIRect!.WorldRect;
        session.Input.Mouse = new Vector2(slider.X + slider.Width * 0.25f, slider.Center.Y);
        session.Step(2);
        session.Input.MouseDown = true;
        session.Step(2);
        session.Input.MouseDown = false;
        session.Step(2);
        var musicVolume = Game.GetModule<ISoundModule>()!.GetSoundGroup("Music")!.Volume;
        Assert.InRange(musicVolume, 0.15f, 0.35f);
        Assert.Equal(musicVolume, DemoSession.Read<float>(DemoSession.Read<object>(DemoSession.Manager("DemoGame.Managers.SaveManager"), "Data"), "MusicVolume"));
        Choose(session, "Item 1: English");
        session.Until(() => Text("SettingsForm", "Panel/Title") == "Settings" && Text("PauseForm", "Panel/Title") == "Paused", "the texts in English");
        Choose(session, "Item 0: 简体中文");
        session.Until(() => Text("PauseForm", "Panel/Title") == "暂停", "the texts in Chinese again");
        session.Click(DemoSession.Find("SettingsForm", "Panel/Done"));
        session.Click(DemoSession.Find("PauseForm", "Panel/Resume"));
        session.Until(() => !DemoSession.Read<bool>(playing, "IsPaused") && !DemoSession.IsShown("PauseForm"), "the run resumed");

        // Level 1 to its end, then straight into level 2's hazards until the last life is gone.
        Steer(session, () => DemoSession.Read<int>(score, "Level") >= 2 || session.Procedure != "ProcedurePlay", seek: true);
        Steer(session, () => session.Procedure == "ProcedureResult", seek: false);
        var finalScore = DemoSession.Read<int>(score, "Score");
        Assert.True(finalScore >= 800, $"score {finalScore}");
        // Rivals posted earlier rank before an equal score.
        var rank = 1 + rivals.Count(r => r.Item2 >= finalScore);
        session.Until(() => DemoSession.IsShown("ResultForm") && Text("ResultForm", "Panel/Rank") == $"排行榜第 {rank} 名", "the score's rank from the server");
        Assert.Equal(Number(finalScore), Text("ResultForm", "Panel/Score"));
        session.Screenshot("result");

        session.Click(DemoSession.Find("ResultForm", "Panel/Leaderboard"));
        session.Until(() => DemoSession.IsShown("LeaderboardForm") && Text("LeaderboardForm", $"Panel/Row{rank - 1}") == $"{rank}.  星际旅人", "the leaderboard with the score");
        var expected = rivals.Append(("星际旅人", finalScore)).OrderByDescending(r => r.Item2).ToList();
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(($"{i + 1}.  {expected[i].Item1}", Number(expected[i].Item2)), (Text("LeaderboardForm", $"Panel/Row{i}"), Text("LeaderboardForm", $"Panel/Score{i}")));
        }

        session.Screenshot("leaderboard");

        // The server goes away: the player is told, plays on offline, and is back online once it returns.
        var beforeOutage = session.Log.Lines.Count;
        DemoSession.Block(server.StopAsync);
        session.Until(() => Toast() == "与游戏服务器的连接已断开，正在重连…", "the lost-connection toast");
        session.Click(DemoSession.Find("LeaderboardForm", "Panel/Close"));
        session.Click(DemoSession.Find("ResultForm", "Panel/Again"));
        session.Until(() => session.Procedure == "ProcedurePlay" && Field() is { } field && DemoSession.Read<bool>(field, "Running"), "an offline run");
        DemoSession.Block(() => server.StartAsync());
        session.Until(() => DemoSession.Read<bool>(connection, "LobbyOnline") && DemoSession.Read<bool>(connection, "LeaderboardOnline"), "both channels back");
        session.Until(() => Toast() == "已连接游戏服务器", "the reconnected toast");
        session.Until(() => server.Lobby.Online() is ["星际旅人"], "the player back in the server's lobby");
        DemoSession.Block(() => friend.DisposeAsync().AsTask());

        // Every track replaced fades out, even one whose clip came in only after the next had been asked for.
        session.Until(() => PlayingMusic() == 1, "the play music alone");

        string[] flow =
        [
            "ChangeProcedure:  ProcedureSplash -> ProcedureLogin",
            "ChangeProcedure:  ProcedureLogin -> ProcedureMenu",
            "ChangeProcedure:  ProcedureMenu -> ProcedurePlay",
            "ChangeProcedure:  ProcedurePlay -> ProcedureResult",
        ];
        var messages = session.Log.Lines.Select(l => l.Message).ToList();
        var order = flow.Select(line => messages.IndexOf(line)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Contains("DownloadManager : level2 is ready", messages);
        var errors = session.Log.Lines.Select((line, index) => (line, index)).Where(l => l.line.Type == LogType.Error).ToList();
        Assert.DoesNotContain(errors, e => e.index < beforeOutage);
        Assert.All(errors, e => Assert.StartsWith(">>>WebSocketModule Error: ", e.line.Message, StringComparison.Ordinal));
    }

    /// <summary>Opens the settings' language list and picks the item named <paramref name="item"/>.</summary>
    private static void Choose(DemoSession session, string item)
    {
        session.Click(DemoSession.Find("SettingsForm", "Panel/Language"));
        session.Click(DemoSession.Find("SettingsForm", "Panel/Language/Dropdown List/" + item));
    }

    /// <summary>Voices of the music group playing now, a fading one included.</summary>
    private static int PlayingMusic()
    {
        var voices = new List<SoundVoiceInfo>();
        ((SoundModule)Game.GetModule<ISoundModule>()!).GetAllVoiceInfo(voices);
        return voices.Count(voice => voice.GroupName == "Music" && voice.IsPlaying && !voice.IsPause);
    }
}

/// <summary>The demo sessions open the window, and a process has one: they play one after another, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoPlayCollection
{
    public const string Name = "Demo play";
}
