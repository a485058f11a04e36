using Engine;

namespace Launcher.Tests.Launch;

/// <summary>The shipped launch scene keeps its layout at any window size: background filling it, panel along the bottom, dialogs centred.</summary>
[Collection("Engine")]
public sealed class LaunchSceneLayoutTests : IAsyncLifetime
{
    private LaunchRig m_Rig = null!;

    public async Task InitializeAsync() => m_Rig = await LaunchRig.StartAsync();

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    public void Background_panel_and_dialogs_follow_the_window_size(int width, int height)
    {
        m_Rig.Boot("store01");
        Screen.Width = width;
        Screen.Height = height;
        foreach (var dialog in new Component[] { m_Rig.Panel.UIRetry, m_Rig.Panel.UIUpdateApp, m_Rig.Panel.UIUpdateAssets })
        {
            dialog.SceneObject.SetActive(true);
        }

        EngineLoop.Step(1f / 60);

        var screen = new Rect(0, 0, width, height);
        AssertNear(screen, RectOf("Canvas/Background"));
        var panel = RectOf("Canvas/Panel");
        Assert.Equal(0, panel.X, 2);
        Assert.Equal(0, panel.Y, 2);
        Assert.Equal(width, panel.Width, 2);
        Assert.InRange(panel.Height, height * 0.1f, height * 0.25f);
        Assert.True(Contains(panel, RectOf("Canvas/Panel/ProgressBar")));
        Assert.True(Contains(panel, RectOf("Canvas/Panel/Tips")));
        Assert.True(Contains(panel, RectOf("Canvas/Panel/Version")));

        foreach (var dialog in new[] { "RetryDialog", "UpdateAppDialog", "NoticeDialog" })
        {
            AssertNear(screen, RectOf($"Canvas/{dialog}/Dim"));
            var window = RectOf($"Canvas/{dialog}/Window");
            Assert.Equal(width / 2f, window.X + window.Width / 2, 2);
            Assert.Equal(height / 2f, window.Y + window.Height / 2, 2);
            Assert.True(Contains(screen, window), $"{dialog} window {window} leaves the {width}x{height} screen");
        }
    }

    private static Rect RectOf(string path)
    {
        var names = path.Split('/');
        var transform = SceneObject.Find(names[0])!.Transform;
        foreach (var name in names.Skip(1))
        {
            transform = transform.Children.Single(c => c.SceneObject.Name == name);
        }

        return ((RectTransform)transform).WorldRect;
    }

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
