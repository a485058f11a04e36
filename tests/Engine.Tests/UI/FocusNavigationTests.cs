/*
 * Tests how the focus moves between widgets and what submit and cancel do with it, from keyboard,
 * d-pad and stick. The constructor builds the canvas, the UI input, four buttons and a connected
 * pad. Tests place the focus with Focus, send input with Tap, Hold or direct pad calls, and read
 * the focused object, the recorded clicks or the render commands. Input set on the pad stays down
 * until it is released, and takes effect when a frame runs.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The focus moved with keys, d-pad and stick: a column of three buttons on the left (Start, Options, Quit) and one
/// button on the right (Side), level with Options.
/// </summary>
public sealed class FocusNavigationTests : UITest
{
    private readonly SceneObject m_Canvas;
    private readonly UIInput m_UIInput;
    /// <summary>
    /// Buttons by name, as filled by Add; a name used twice would keep only the later button.
    /// </summary>
    private readonly Dictionary<string, Button> m_Buttons = [];
    /// <summary>
    /// Names of clicked buttons in click order, so tests can tell both which widget acted and how
    /// often.
    /// </summary>
    private readonly List<string> m_Clicks = [];

    /// <summary>
    /// The test framework creates a new instance for each test case, so every case starts from this
    /// layout. Y grows upwards: Start at 400 is above Options at 300.
    /// </summary>
    public FocusNavigationTests()
    {
        m_UIInput = CreateUIInput();
        m_Canvas = CreateCanvas("Canvas");
        Add("Start", 100, 400);
        Add("Options", 100, 300);
        Add("Quit", 100, 200);
        Add("Side", 500, 300);
        Input.SetPadConnected(0, true, "Test Pad");
    }

    /// <summary>
    /// The device that Hold drives. It is public because a public theory method takes it as a
    /// parameter.
    /// </summary>
    public enum Source
    {
        Key,
        DPad,
        Stick,
    }

    /// <summary>
    /// Options has a neighbour above, below and to the right. Nothing lies to its left, so that
    /// case expects the focus to stay.
    /// </summary>
    [Theory]
    [InlineData(Source.Key, MoveDirection.Up, "Start")]
    [InlineData(Source.Key, MoveDirection.Left, "Options")]
    [InlineData(Source.DPad, MoveDirection.Down, "Quit")]
    [InlineData(Source.DPad, MoveDirection.Right, "Side")]
    [InlineData(Source.Stick, MoveDirection.Up, "Start")]
    [InlineData(Source.Stick, MoveDirection.Right, "Side")]
    public void KeysDPadAndStickMoveTheFocusToTheNearestWidgetThatWay(Source source, MoveDirection direction, string expected)
    {
        Focus("Options");

        Hold(source, direction, true);
        Frame();
        // Released in a frame of its own, so the direction counts as one short push and not as a
        // held one.
        Hold(source, direction, false);
        Frame();

        Assert.Equal(expected, m_UIInput.FocusedObject?.Name);
    }

    [Fact]
    public void AWidgetSetForADirectionWinsWhileItCanTakeTheFocusAndHiddenOrDisabledOnesArePassedOver()
    {
        // Without this link Down would lead to Quit, the next button below.
        m_Buttons["Options"].NextDown = m_Buttons["Side"];
        Focus("Options");
        Tap(Key.DownArrow);
        Assert.Equal("Side", m_UIInput.FocusedObject?.Name);

        // The link is still set, but its target is hidden, so the move falls back to the search by
        // position and finds Quit.
        m_Buttons["Side"].SceneObject.SetActive(false);
        Focus("Options");
        Tap(Key.DownArrow);
        Assert.Equal("Quit", m_UIInput.FocusedObject?.Name);

        m_Buttons["Start"].Interactable = false;
        Tap(Key.UpArrow);
        // The first Up goes from Quit to Options. The second finds only the disabled Start above
        // and leaves the focus where it is.
        Tap(Key.UpArrow);
        Assert.Equal("Options", m_UIInput.FocusedObject?.Name);
    }

    [Fact]
    public void AHeldDirectionRepeatsAfterADelayAndThenAtItsInterval()
    {
        // The list call makes the query run now, so the six rows exist before Row0 gets the focus.
        // They stand 60 apart, from 550 down to 250.
        var column = Enumerable.Range(0, 6).Select(i => Add("Row" + i, 300, 550 - i * 60)).ToList();
        m_UIInput.RepeatDelay = 0.5f;
        m_UIInput.RepeatInterval = 0.25f;
        Focus("Row0");

        // Frames of 0.125 s: a move at once, after 0.5 s and after 0.75 s.
        Input.SetPadButton(0, PadButton.DPadDown, true);
        var seen = new List<string?>();
        // The delay is four frames and the interval two, so the moves fall in frames 0, 4 and 6.
        // These times are exact in binary, so adding them up does not shift a move by a frame.
        for (var frame = 0; frame < 8; frame++)
        {
            EngineLoop.Step(0.125f);
            seen.Add(m_UIInput.FocusedObject?.Name);
        }

        // Letting go for a frame ends the repeat. The new press moves from Row3 to Row4 at once,
        // without waiting for the delay.
        Input.SetPadButton(0, PadButton.DPadDown, false);
        EngineLoop.Step(0.125f);
        Input.SetPadButton(0, PadButton.DPadDown, true);
        EngineLoop.Step(0.125f);

        Assert.Equal(["Row1", "Row1", "Row1", "Row1", "Row2", "Row2", "Row3", "Row3"], seen);
        Assert.Equal("Row4", m_UIInput.FocusedObject?.Name);
        Assert.Equal(6, column.Count);
    }

    [Fact]
    public void AWidgetFocusedInAScrolledListIsBroughtIntoItsView()
    {
        // Hides the buttons from the constructor so that the arrow keys can only reach the list
        // items.
        foreach (var button in m_Buttons.Values.ToList())
        {
            button.SceneObject.SetActive(false);
        }

        var view = CreateImage("View", m_Canvas, 100, 100, 200, 150).SceneObject;
        view.AddComponent<ClipRect>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = new SceneObject("Content", rect: true);
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        // Anchored to the top edge of the view and as wide as it, with a height of 400 against a
        // view of 150, so 250 units overflow at the bottom.
        var contentRect = content.UIRect!;
        (contentRect.AnchorMin, contentRect.AnchorMax, contentRect.Pivot, contentRect.SizeDelta) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 400));
        scroll.Content = contentRect;
        for (var i = 0; i < 8; i++)
        {
            // Reparented with local positions kept, so the coordinates count within the content:
            // Item0 at 350 touches its top, Item7 at 0 its bottom.
            Add("Item" + i, 0, 350 - i * 50).Transform.SetParent(content.Transform, worldPositionStays: false);
        }

        Focus("View/Content/Item0");
        for (var i = 0; i < 5; i++)
        {
            Tap(Key.DownArrow);
        }

        Assert.Equal("Item5", m_UIInput.FocusedObject?.Name);
        var shown = m_Buttons["Item5"].UIRect.WorldRect;
        // The view spans 100 to 250. Unscrolled, Item5 would lie at -50 to 0, so the content moves
        // up by 150, just enough to put the item on the lower edge.
        Assert.Equal((100f, 150f), (shown.Y, shown.YMax));
        Tap(Key.UpArrow);
        Tap(Key.UpArrow);
        Tap(Key.UpArrow);
        // With that scroll Item4 and Item3 are already in view, but Item2 lies at 250 to 300. The
        // content moves back by 50, which sets it against the upper edge.
        Assert.Equal((200f, 250f), (m_Buttons["Item2"].UIRect.WorldRect.Y, m_Buttons["Item2"].UIRect.WorldRect.YMax));
    }

    [Theory]
    [InlineData(Key.Return, null)]
    [InlineData(Key.Space, null)]
    [InlineData(Key.None, PadButton.A)]
    public void EnterSpaceAndPadASubmitTheFocusedWidget(Key key, PadButton? button)
    {
        Focus("Quit");

        // A null button selects the keyboard branch. The pad has to be pressed and released by
        // hand, with a frame for each.
        if (button is { } pad)
        {
            Input.SetPadButton(0, pad, true);
            Frame();
            Input.SetPadButton(0, pad, false);
            Frame();
        }
        else
        {
            Tap(key);
        }

        // Exactly one click: neither the held state nor the release may submit a second time.
        Assert.Equal(["Quit"], m_Clicks);
    }

    [Fact]
    public void WithNothingFocusedASubmitFocusesTheFirstWidgetInsteadOfActing()
    {
        m_UIInput.FirstFocusedObject = m_Buttons["Start"].SceneObject;

        // This tap only gives Start the focus; the click count stays 0 until the second one.
        Tap(Key.Return);
        Assert.Equal(("Start", 0), (m_UIInput.FocusedObject?.Name, m_Clicks.Count));
        Tap(Key.Return);
        Assert.Equal(["Start"], m_Clicks);
    }

    [Fact]
    public void ACancelNoWidgetUsesGoesToTheBackHandler()
    {
        var backs = 0;
        // Counts its calls and returns true to report that it used the cancel.
        UIInput.BackHandler = () =>
        {
            backs++;
            return true;
        };
        var dropdown = CreateImage("Language", m_Canvas, 500, 100, 200, 30).SceneObject.AddComponent<Dropdown>();
        dropdown.Options = ["A", "B"];
        Focus("Language");

        // The dropdown is closed and has no use for the cancel, so it reaches the handler and
        // CancelUsed is set. The flag holds for that frame only, as the next check shows.
        Input.SetPadButton(0, PadButton.B, true);
        Frame();
        Assert.True(m_UIInput.CancelUsed);
        Input.SetPadButton(0, PadButton.B, false);
        Frame();
        Assert.False(m_UIInput.CancelUsed);
        Tap(Key.Return);
        Assert.True(dropdown.IsExpanded);
        // The open list uses the cancel itself: it closes, and the back handler hears nothing.
        Tap(Key.Escape);

        // The count is still 1, from the pad press before the list was opened.
        Assert.Equal((false, 1), (dropdown.IsExpanded, backs));
        Assert.Equal("Language", m_UIInput.FocusedObject?.Name);
    }

    [Fact]
    public void AModalTakesTheFocusDimsTheScreenAndKeepsPointerAndFocusFromWhatLiesBelow()
    {
        Focus("Options");
        var dialog = CreateRect("Dialog", m_Canvas, 250, 50, 300, 120);
        var modal = dialog.AddComponent<Modal>();
        var ok = CreateImage("Ok", dialog, 20, 20, 120, 40).SceneObject.AddComponent<Button>();
        ok.OnClick.AddListener(() => m_Clicks.Add("Ok"));
        CreateImage("Cancel", dialog, 160, 20, 120, 40).SceneObject.AddComponent<Button>();
        // The modal takes the focus during this frame, moving it from Options to Ok, the first
        // button inside the dialog.
        Frame();

        Assert.Equal("Ok", m_UIInput.FocusedObject?.Name);
        // Options and Start lie above and to the left, but the search must not leave the dialog,
        // so neither key moves the focus.
        Tap(Key.UpArrow);
        Tap(Key.LeftArrow);
        Assert.Equal("Ok", m_UIInput.FocusedObject?.Name);
        Tap(Key.RightArrow);
        Assert.Equal("Cancel", m_UIInput.FocusedObject?.Name);
        // This point is on Options and outside the dialog, which spans 250 to 550 across and 50 to
        // 170 up. The modal keeps the click from getting through.
        Click(200, 325);
        Assert.Empty(m_Clicks);

        var commands = RenderPipeline.Current.Commands.ToArray();
        // Finds the dim by its shape, a fill over the full 800 by 600 screen. Commands are painted
        // in index order, so comparing indices tells what lies over what.
        var dim = Array.FindIndex(commands, c => c.Kind == RenderCommandKind.FillRect && c.Rect == new Rect(0, 0, 800, 600));
        Assert.True(dim >= 0, "a dim over the whole screen");
        Assert.Equal(modal.DimColor, commands[dim].Color);
        Assert.True(dim > Array.FindIndex(commands, c => c.Source?.Name == "Options"), "the dim lies over what is below");
        Assert.True(dim < Array.FindIndex(commands, c => c.Source?.Name == "Ok"), "and under the modal's own widgets");

        // Once the dialog is hidden, widgets below can take the focus again.
        dialog.SetActive(false);
        Frame();
        Tap(Key.Return);
        Focus("Options");
        Assert.Equal("Options", m_UIInput.FocusedObject?.Name);
    }

    [Fact]
    public void TheFocusedWidgetHasARingAfterKeysOrPadUntilThePointerIsPressed()
    {
        Focus("Options");
        Tap(Key.DownArrow);

        // Down leads to Quit at (100, 200) with size 200 by 50. The ring stands 4 units out on
        // each side: 100 - 4 = 96 and 200 + 2 * 4 = 208.
        Assert.Equal([new Rect(96, 196, 208, 58)], Rings());
        // Nothing lies at this point, so the press removes the ring without clicking a widget.
        Click(700, 50);
        Assert.Empty(Rings());
        Tap(Key.UpArrow);
        Assert.Empty(Rings());

        // Reads the commands of the latest frame, so it has to be called again after each input.
        static Rect[] Rings() => [.. RenderPipeline.Current.Commands.ToArray().Where(c => c.Kind == RenderCommandKind.OutlineRect).Select(c => c.Rect)];
    }

    /// <summary>
    /// Creates a 200 by 50 button directly under the canvas that logs its name when clicked. Tests
    /// also use it to add widgets to the standard four.
    /// </summary>
    private Button Add(string name, float x, float y)
    {
        var button = CreateImage(name, m_Canvas, x, y, 200, 50).SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => m_Clicks.Add(name));
        m_Buttons[name] = button;
        return button;
    }

    /// <summary>
    /// Sets the focus directly, without keys or pointer, and runs a frame so that it takes effect.
    /// The name is looked up from the canvas, so deeper objects need a path such as
    /// "View/Content/Item0"; a name that is not found throws.
    /// </summary>
    private void Focus(string name)
    {
        m_UIInput.SetFocus(m_Canvas.Transform.Find(name)!.SceneObject);
        Frame();
    }

    /// <summary>
    /// Presses or releases a direction on the chosen device. It runs no frame, so the caller
    /// decides how long the direction is held. Any direction other than up, down or left counts as
    /// right.
    /// </summary>
    private static void Hold(Source source, MoveDirection direction, bool down)
    {
        switch (source)
        {
            case Source.Key:
                Input.SetKey(direction switch { MoveDirection.Up => Key.UpArrow, MoveDirection.Down => Key.DownArrow, MoveDirection.Left => Key.LeftArrow, _ => Key.RightArrow }, down);
                break;
            case Source.DPad:
                Input.SetPadButton(0, direction switch { MoveDirection.Up => PadButton.DPadUp, MoveDirection.Down => PadButton.DPadDown, MoveDirection.Left => PadButton.DPadLeft, _ => PadButton.DPadRight }, down);
                break;
            default:
                // The factor applies to the result of the whole switch: Up gives (0, 0.9) when
                // pushed and (0, 0) when released. Both axes are written each time, so no earlier
                // push remains on the other one.
                var push = direction switch { MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY, MoveDirection.Left => -Vector2.UnitX, _ => Vector2.UnitX } * (down ? 0.9f : 0f);
                Input.SetPadAxis(0, PadAxis.LeftX, push.X);
                Input.SetPadAxis(0, PadAxis.LeftY, push.Y);
                break;
        }
    }
}
