/*
 * Looks up a display text by key in a fixed in-memory table and picks the wording for the language
 * held in Current. Get does the lookup, and both Format overloads pass its result through
 * string.Format to fill the numbered placeholders. The language is read again on each call, so a
 * string already handed out keeps its old wording after a switch. The numeric value of Language
 * doubles as the column in each table row, which ties the enum, the rows and LanguageNames to one
 * order.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace DemoGame.Texts;

/// <summary>Every text the game shows, in each language; <see cref="Current"/> is the player's choice from the settings.</summary>
public static class Strings
{
    /// <summary>
    /// Each row holds its texts in the order of Language: index 0 is Chinese, index 1 English. A
    /// new language needs an entry at the same position in each row, since a shorter row makes Get
    /// throw IndexOutOfRangeException. Keys are compared ordinally, so case matters. Writing a key
    /// twice raises no error: the indexer syntax lets the later row replace the earlier one.
    /// </summary>
    private static readonly FrozenDictionary<string, string[]> s_Table = new Dictionary<string, string[]>
    {
        ["title"] = ["摘星号", "Star Catcher"],
        ["subtitle"] = ["收集星星，躲开陨石与追踪雷", "Collect the stars, dodge the rocks and the seeker mines"],
        ["loading"] = ["正在加载…", "Loading…"],
        ["login.title"] = ["登录", "Sign in"],
        ["login.button"] = ["登录账号", "Sign in"],
        ["login.hint"] = ["使用平台账号登录，成绩将上传到排行榜", "Sign in with your platform account to join the leaderboard"],
        ["login.guest"] = ["游客进入", "Play as guest"],
        ["login.waiting"] = ["正在登录…", "Signing in…"],
        ["login.failed"] = ["登录失败，请重试", "Sign-in failed, please try again"],
        ["login.cancelled"] = ["已取消登录", "Sign-in cancelled"],
        ["login.nohost"] = ["没有平台账号服务，可以游客身份游玩", "No platform account service: play as a guest"],
        ["login.welcome"] = ["欢迎，{0}", "Welcome, {0}"],
        ["menu.start"] = ["开始游戏", "Start"],
        ["menu.leaderboard"] = ["排行榜", "Leaderboard"],
        ["menu.settings"] = ["设置", "Settings"],
        ["menu.quit"] = ["退出游戏", "Quit"],
        ["menu.best"] = ["最高分  {0}", "Best  {0}"],
        ["menu.online"] = ["在线玩家", "Players online"],
        ["menu.offline"] = ["离线", "Offline"],
        ["menu.player"] = ["玩家：{0}", "Player: {0}"],
        ["menu.help"] = ["方向键 / WASD / 手柄摇杆 移动   按住鼠标左键跟随   Esc / 手柄 Start 暂停", "Arrows / WASD / pad stick move   hold the left mouse button to steer   Esc / pad Start pauses"],
        ["server.online"] = ["已连接游戏服务器", "Connected to the game server"],
        ["server.lost"] = ["与游戏服务器的连接已断开，正在重连…", "Lost the game server, reconnecting…"],
        ["server.none"] = ["未配置游戏服务器：离线游玩", "No game server configured: playing offline"],
        ["lobby.joined"] = ["{0} 进入了大厅", "{0} joined the lobby"],
        ["lobby.left"] = ["{0} 离开了大厅", "{0} left the lobby"],
        ["hud.score"] = ["分数", "Score"],
        ["hud.level"] = ["第 {0} 关", "Level {0}"],
        ["hud.stars"] = ["星星 {0}/{1}", "Stars {0}/{1}"],
        ["level.cleared"] = ["第 {0} 关完成！", "Level {0} cleared!"],
        ["level.download"] = ["正在下载下一关 {0}%", "Downloading the next level {0}%"],
        ["level.download.failed"] = ["下一关下载失败，正在重试…", "The next level failed to download, retrying…"],
        ["pause.title"] = ["暂停", "Paused"],
        ["pause.resume"] = ["继续", "Resume"],
        ["pause.settings"] = ["设置", "Settings"],
        ["pause.menu"] = ["返回主菜单", "Main menu"],
        ["settings.title"] = ["设置", "Settings"],
        ["settings.music"] = ["音乐音量", "Music volume"],
        ["settings.effects"] = ["音效音量", "Effects volume"],
        ["settings.language"] = ["语言", "Language"],
        ["settings.close"] = ["完成", "Done"],
        ["result.cleared"] = ["全部通关！", "All levels cleared!"],
        ["result.over"] = ["游戏结束", "Game over"],
        ["result.score"] = ["本局得分", "Score"],
        ["result.best"] = ["最高分 {0}", "Best {0}"],
        ["result.newbest"] = ["新纪录！", "New best!"],
        ["result.rank"] = ["排行榜第 {0} 名", "Rank {0} on the leaderboard"],
        ["result.unranked"] = ["未进入前十名", "Not in the top ten"],
        ["result.sending"] = ["正在上传成绩…", "Sending the score…"],
        ["result.offline"] = ["离线：成绩将在连接后上传", "Offline: the score is sent once connected"],
        ["result.again"] = ["再玩一次", "Play again"],
        ["result.menu"] = ["主菜单", "Main menu"],
        ["leaderboard.title"] = ["排行榜 · 前十名", "Leaderboard · top ten"],
        ["leaderboard.empty"] = ["还没有成绩", "No scores yet"],
        ["leaderboard.offline"] = ["离线：无法获取排行榜", "Offline: the leaderboard is not available"],
        ["leaderboard.loading"] = ["正在获取排行榜…", "Fetching the leaderboard…"],
        ["leaderboard.close"] = ["关闭", "Close"],
        ["confirm.quit"] = ["确定要退出游戏吗？", "Quit the game?"],
        ["confirm.leave"] = ["放弃本局并返回主菜单？", "Give up this run and return to the menu?"],
        ["confirm.yes"] = ["确定", "Yes"],
        ["confirm.no"] = ["取消", "No"],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// Starts as Chinese, the enum's zero value, until something assigns it. Setting it only stores
    /// the value and notifies nobody, so text on screen has to be fetched again by its owner.
    /// </summary>
    public static Language Current { get; set; }

    /// <summary>The names of the languages, each in its own language, for the settings' drop-down.</summary>
    public static IReadOnlyList<string> LanguageNames { get; } = ["中文", "English"];

    /// <summary>
    /// An unknown key comes back unchanged, so a mistyped "menu.strat" shows up as that text
    /// instead of throwing. Placeholders are left in: "hud.level" in English gives "Level {0}".
    /// </summary>
    public static string Get(string key) => s_Table.TryGetValue(key, out var texts) ? texts[(int)Current] : key;

    /// <summary>
    /// The invariant culture keeps digits and separators the same on every machine, whichever
    /// language is chosen. With "level.download" and 42, English gives "Downloading the next level
    /// 42%". A text that also contains {1}, such as "hud.stars", throws FormatException here and
    /// needs the overload with two arguments.
    /// </summary>
    public static string Format(string key, object argument) => string.Format(CultureInfo.InvariantCulture, Get(key), argument);

    /// <summary>
    /// Arguments fill by position, so their order matters: "hud.stars" with 3 and 10 gives "Stars
    /// 3/10". For an unknown key, the key itself is the format string, and without placeholders in
    /// it both arguments are dropped.
    /// </summary>
    public static string Format(string key, object first, object second) => string.Format(CultureInfo.InvariantCulture, Get(key), first, second);
}
