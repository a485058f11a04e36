/*
 * Boots the launch scene through LaunchRig, forces a window size and long texts, steps one frame,
 * and then measures the rectangles the UI layout produced. TextOf and RectOf turn scene paths into
 * components and world rectangles, while Contains, AssertNear and AssertTextsFit do the geometric
 * comparisons. The order matters: size, dialog activation and texts come first, then the frame,
 * then the measurements. The engine is entered before the rig starts, because the rig is built on
 * it and disposes it.
 */
using Engine;
using Engine.UI;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>The shipped launch scene keeps its layout at any window size: background filling it, panel along the bottom, dialogs centred.</summary>
[EngineThread]
public sealed class LaunchSceneLayoutTests : IAsyncLifetime
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private LaunchRig m_Rig = null!;

    public async Task InitializeAsync() => m_Rig = await LaunchRig.StartAsync(m_Engine);

    public async Task DisposeAsync()
    {
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(720, 1280)]
    public void Background_panel_and_dialogs_follow_the_window_size(int width, int height)
    {
        // No packaged settings are written, so the settings stage stops at its retry dialog and no
        // later stage overwrites the texts set below.
        m_Rig.Boot("store01");
        Screen.Width = width;
        Screen.Height = height;
        // The update and notice dialogs start inactive, so they are switched on to be laid out and
        // have their texts checked.
        foreach (var dialog in new Component[] { m_Rig.Panel.UIRetry, m_Rig.Panel.UIUpdateApp, m_Rig.Panel.UIUpdateAssets })
        {
            dialog.SceneObject.SetActive(true);
        }

        // Texts as long as the launcher writes them.
        m_Rig.Panel.Tips.Value = "下载更新资源 42%(12.5MB/30.0MB)";
        m_Rig.Panel.Version.Value = "版本 1.0.12 资源 137";
        TextOf("Canvas/RetryDialog/Window/Body/Message").Value = "下载更新资源失败，请检查网络";
        TextOf("Canvas/UpdateAppDialog/Window/Body/Network").Value = "（注：当前非WiFi网络，建议切换为WiFi继续下载）";
        TextOf("Canvas/NoticeDialog/Window/Body/Content").Value =
            "欢迎来到演示服务器！本次更新加入了新的游戏代码，祝您游戏愉快。服务器将于每周四 06:00 至 08:00 例行维护，维护期间无法登录，敬请谅解。";

        // One frame applies the new size, activations and texts to the layout; the rectangles are
        // read only after it.
        EngineLoop.Step(1f / 60);

        var screen = new Rect(0, 0, width, height);
        AssertNear(screen, RectOf("Canvas/Background"));
        var panel = RectOf("Canvas/Panel");
        // The last argument is a number of decimals, so coordinates are compared to two places. Y
        // = 0 is the bottom edge here.
        Assert.Equal(0, panel.X, 2);
        Assert.Equal(0, panel.Y, 2);
        Assert.Equal(width, panel.Width, 2);
        // The panel takes 10% to 25% of the window height, for example 72 to 180 at 720.
        Assert.InRange(panel.Height, height * 0.1f, height * 0.25f);
        Assert.True(Contains(panel, RectOf("Canvas/Panel/ProgressBar")));
        Assert.True(Contains(panel, RectOf("Canvas/Panel/Tips")));
        Assert.True(Contains(panel, RectOf("Canvas/Panel/Footer/Version")));
        AssertTextsFit(SceneObject.Find("Canvas")!.Transform.Find("Panel")!);

        foreach (var dialog in new[] { "RetryDialog", "UpdateAppDialog", "NoticeDialog" })
        {
            AssertNear(screen, RectOf($"Canvas/{dialog}/Dim"));
            var window = RectOf($"Canvas/{dialog}/Window");
            // Compares centres rather than edges, so a window of any size passes if it is centred:
            // at 1280 wide its middle must be at 640.
            Assert.Equal(width / 2f, window.X + window.Width / 2, 2);
            Assert.Equal(height / 2f, window.Y + window.Height / 2, 2);
            Assert.True(Contains(screen, window), $"{dialog} window {window} leaves the {width}x{height} screen");
            AssertTextsFit(SceneObject.Find("Canvas")!.Transform.Find($"{dialog}/Window")!);
        }
    }

    [Fact]
    public void The_notice_window_is_as_tall_as_its_text_needs_and_no_taller_than_the_screen()
    {
        m_Rig.Boot("store01");
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Rig.Panel.UIUpdateAssets.SceneObject.SetActive(true);
        var heights = new List<float>();
        // The 60-line text would have only 12 units per line in a 720-high screen, so it exercises
        // the upper limit, while 1 and 6 show the growth below it.
        foreach (var lines in new[] { 1, 6, 60 })
        {
            TextOf("Canvas/NoticeDialog/Window/Body/Content").Value = string.Join('\n', Enumerable.Repeat("服务器将于每周四 06:00 至 08:00 例行维护。", lines));
            EngineLoop.Step(1f / 60);
            var window = RectOf("Canvas/NoticeDialog/Window");
            Assert.True(Contains(new Rect(0, 0, 1280, 720), window), $"{lines} lines: the notice window {window} leaves the screen");
            heights.Add(window.Height);
        }

        // The growth must be strict, so a window of fixed height fails even if it stays on screen.
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2], string.Join(", ", heights));
        Assert.InRange(heights[0], 0, 300);
    }

    /// <summary>
    /// Cuts the leading "Canvas/" off by length and searches from the canvas transform, so the path
    /// must start with exactly that prefix.
    /// </summary>
    private static Text TextOf(string path) => ((UIRect)SceneObject.Find("Canvas")!.Transform.Find(path["Canvas/".Length..])!).SceneObject.GetComponent<Text>()!;

    /// <summary>Every shown text under <paramref name="root"/> has room for its lines, and stays inside <paramref name="root"/>.</summary>
    private static void AssertTextsFit(Transform root)
    {
        var area = ((UIRect)root).WorldRect;
        foreach (var text in root.SceneObject.GetComponentsInChildren<Text>())
        {
            // Line widths and preferred height are compared with the text's own Rect, whereas
            // containment in the root below uses WorldRect on both sides.
            var rect = text.UIRect.Rect;
            // Max throws on an empty sequence, so each text found must have at least one line.
            var widest = text.Lines.Max(line => line.Width);
            Assert.True(widest <= rect.Width + 0.5f && text.PreferredHeight <= rect.Height + 0.5f,
                $"'{text.Value}' needs {widest}x{text.PreferredHeight} and has {rect.Width}x{rect.Height}");
            Assert.True(Contains(area, text.UIRect.WorldRect), $"'{text.Value}' leaves {root.SceneObject.Name}");
        }
    }

    /// <summary>
    /// Walks down one name at a time. Single makes a missing child or two siblings of the same name
    /// fail the test instead of measuring the wrong object.
    /// </summary>
    private static Rect RectOf(string path)
    {
        var names = path.Split('/');
        var transform = SceneObject.Find(names[0])!.Transform;
        foreach (var name in names.Skip(1))
        {
            transform = transform.Children.Single(c => c.SceneObject.Name == name);
        }

        return ((UIRect)transform).WorldRect;
    }

    /// <summary>
    /// Allows half a unit of overshoot on each side, so rounding in the layout does not fail the
    /// check.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static void AssertNear(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
