using Engine;
using Engine.UI;
using Framework.UI;

namespace UISample;

/// <summary>
/// The main menu: start, settings (stacked above the menu in its group) and quit (confirmed in the popup); the level
/// rows light up under the pointer through the relay and a click picks one. While the settings cover it, the menu is
/// paused and says so.
/// </summary>
public sealed class MainMenuForm : UIFormBase
{
    private static readonly Color s_LevelColor = new(0.19f, 0.21f, 0.27f, 1);
    private static readonly Color s_HoverColor = new(0.3f, 0.4f, 0.62f, 1);
    private static readonly Color s_PickedColor = new(0.22f, 0.47f, 0.87f, 1);

    // Set by the form's template.
    [SceneField] private Button? m_StartButton = null;
    [SceneField] private Button? m_SettingsButton = null;
    [SceneField] private Button? m_QuitButton = null;
    [SceneField] private List<Image> m_Levels = [];
    [SceneField] private Text? m_Status = null;

    private Image? m_Picked;
    private string m_StatusText = "";

    protected override void OnMyInit(object? userData) => FirstFocus = m_StartButton;

    /// <summary>The menu is the bottom screen: the back input asks whether to quit rather than closing it.</summary>
    protected override bool OnMyBack()
    {
        SampleForms.Confirm("确定要退出游戏吗？  Quit the game?", Application.Quit);
        return false;
    }

    protected override void OnInitUIListeners()
    {
        AddClickListener(m_StartButton, () => ShowStatus(m_Picked == null ? "请先选择关卡  Pick a level first" : "出发！ Starting " + LevelName(m_Picked)));
        AddClickListener(m_SettingsButton, () => SampleForms.Open(SampleForms.Settings));
        AddClickListener(m_QuitButton, () => SampleForms.Confirm("确定要退出游戏吗？  Quit the game?", Application.Quit));
        foreach (var level in m_Levels)
        {
            AddUIPointerEnterCallback(level.SceneObject, (_, _) => Paint(level, hovered: true));
            AddUIPointerExitCallback(level.SceneObject, (_, _) => Paint(level, hovered: false));
            AddUIPointerClickCallback(level.SceneObject, (_, _) => Pick(level));
        }
    }

    protected override void OnMyOpen(object? userData) => ShowStatus("请选择关卡  Choose a level");

    protected override void OnMyPause() => m_Status!.Value = "菜单已暂停（设置打开中）  Menu paused";

    protected override void OnMyResume() => m_Status!.Value = m_StatusText;

    private void Pick(Image level)
    {
        var previous = m_Picked;
        m_Picked = level;
        if (previous != null)
        {
            Paint(previous, hovered: false);
        }

        Paint(level, hovered: true);
        ShowStatus("已选择  Picked: " + LevelName(level));
    }

    private void Paint(Image level, bool hovered) =>
        level.Color = hovered ? s_HoverColor : ReferenceEquals(level, m_Picked) ? s_PickedColor : s_LevelColor;

    private void ShowStatus(string text)
    {
        m_StatusText = text;
        m_Status!.Value = text;
    }

    /// <summary>The level's Chinese name from its label ("第二关  迷雾森林   Forest" gives "第二关 迷雾森林").</summary>
    private static string LevelName(Image level) =>
        level.SceneObject.GetComponentInChildren<Text>() is { } label ? string.Join(' ', label.Value.Split("  ", 3)[..2]) : level.SceneObject.Name;
}
