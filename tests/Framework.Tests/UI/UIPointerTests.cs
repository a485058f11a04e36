/*
 * Plays mouse input against a menu form and checks what its widgets report back. Each test starts
 * the game scene, opens the form through the base class and clears the journal, so that the
 * comparison covers only the lines the pointer causes. Those lines are compared as a whole and in
 * order, so an extra or missing notification fails the test.
 */
using Engine.UI;
using Framework.UI;
using TestSupport;

namespace Framework.Tests.UI;

/// <summary>A form's widgets and relay callbacks answering the pointer through the event system, across closes and re-opens.</summary>
public sealed class UIPointerTests : UITestBase
{
    [Fact]
    public void TheMenusItemLightsUpUnderThePointerAndItsCloseButtonClosesIt()
    {
        StartGame();
        Open("Menu");
        var menu = Form<MenuForm>(Group("Main"), "Menu");
        var normal = menu.Item.Color;
        Journal.Clear();

        MoveTo(450, 120);
        Assert.Equal(MenuForm.Highlight, menu.Item.Color);
        // Click moves to the same point first; the pointer is already on the item, so no second
        // enter line is expected.
        Click(450, 120);
        MoveTo(640, 500);
        Assert.Equal(normal, menu.Item.Color);
        Click(150, 120);

        Assert.Equal(
            [
                "Menu enter Item", "Menu click Item Left", "Menu exit Item",
                "Menu OnUnsubscribeEvents", "Menu OnMyClose", "Menu deactivated", "CloseUI Menu",
            ],
            Journal);
        Assert.False(UI.IsUIOpen("Menu"));
    }

    [Fact]
    public void ListenersSetUpAtInitOutliveACloseAndLeaveWithTheInstance()
    {
        var clock = new ManualUtcClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Engine.Time.UtcClock = clock;
        StartGame(expireTime: 1);
        Open("Menu");
        var menu = Form<MenuForm>(Group("Main"), "Menu");
        var close = menu.SceneObject.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!;
        // Closed and opened again with no frame between, well inside the 1 second expiry. If the
        // re-open registered its listeners anew, the count below would be 2.
        UI.CloseUI("Menu");
        UI.OpenUI("Menu", "Menu", "Main", null);
        Journal.Clear();

        MoveTo(450, 120);
        Click(150, 120);
        Assert.Equal(["Menu enter Item", "Menu exit Item", "Menu OnUnsubscribeEvents", "Menu OnMyClose", "Menu deactivated", "CloseUI Menu"], Journal);
        Assert.Equal(1, close.OnClick.ListenerCount);

        // Two seconds take the closed form past its expiry; the frames after that let the instance
        // be released. The references taken earlier still allow its listeners to be counted.
        clock.Advance(TimeSpan.FromSeconds(2));
        EngineFrames.RunFrames(2, 0.6f);
        Assert.Equal(0, close.OnClick.ListenerCount);
        Assert.Empty(menu.ListenerDict);
    }
}
