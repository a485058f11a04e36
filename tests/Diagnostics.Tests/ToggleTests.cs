using Engine;
using Engine.Rendering;
using Framework.Kernel;

namespace Diagnostics.Tests;

public sealed class ToggleTests : OverlayTest
{
    [Fact]
    public void F12OpensAndClosesTheOverlayAndClosedItDrawsNothing()
    {
        Frame();
        Assert.False(Overlay.IsOpen);
        Assert.Equal(0, RenderPipeline.Current.Count);
        Assert.False(Game.MeasureTickCost);

        Tap(Key.F12);
        Assert.True(Overlay.IsOpen);
        Assert.True(Game.MeasureTickCost);
        Assert.Contains("Console\n", Drawn);
        Assert.Contains("Environment\n", Drawn);

        Tap(Key.F12);
        Assert.False(Overlay.IsOpen);
        Assert.False(Game.MeasureTickCost);
        Assert.Equal(0, RenderPipeline.Current.Count);
    }

    [Theory]
    [InlineData(720)]
    [InlineData(800)]
    [InlineData(1280)]
    public void EveryTabFitsTheWindowAndAClickOnItShowsItsPane(int width)
    {
        Screen.Width = width;
        Overlay.Open();
        Frame();

        foreach (var pane in Overlay.Panes)
        {
            var tab = SceneObject.Find("Tab " + pane.Title)!.UIRect!.WorldRect;
            Assert.InRange(tab.X, 0, width);
            Assert.InRange(tab.XMax, tab.X + pane.Title.Length * 6, width);
            Click(tab.Center);
            Assert.Equal(pane.Title, Overlay.CurrentPane.Title);
        }
    }

    [Theory]
    [InlineData("Object pools", "Object pools")]
    [InlineData("OBJECTPOOLS", "Object pools")]
    [InlineData("network", "Network")]
    [InlineData("Pools", null)]
    public void APaneIsFoundByItsTitleIgnoringCaseAndSpaces(string title, string? shown)
    {
        Overlay.Open();

        Assert.Equal(shown != null, Overlay.Show(title));
        Assert.Equal(shown ?? "Console", Overlay.CurrentPane.Title);
    }

    [Fact]
    public void TheOverlaySurvivesASceneChange()
    {
        Overlay.Open();
        Engine.Scenes.SceneManager.LoadScene(Engine.Scenes.SceneDocument.Parse("""{"name": "Next", "objects": []}""", "test")!);
        Frame();

        Assert.False(Overlay.IsDestroyed);
        Assert.Contains("Console\n", Drawn);
    }

    [Fact]
    public void WhileClosedABadgeCountsNewErrorsUntilTheOverlayOpens()
    {
        Log.Error("first failure");
        Log.Warning("not an error");
        Frame();
        Assert.Equal("1 new error (F12)\n", Drawn);

        Log.Error("second failure");
        Frame();
        Assert.Equal("2 new errors (F12)\n", Drawn);

        Tap(Key.F12);
        Assert.Equal(0, Overlay.UnseenErrors);
        Assert.DoesNotContain("new error", Drawn);

        // Errors seen while open do not come back as new after closing.
        Log.Error("seen while open");
        Tap(Key.F12);
        Assert.Equal(0, RenderPipeline.Current.Count);
    }
}
