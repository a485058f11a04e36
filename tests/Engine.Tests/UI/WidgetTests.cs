/*
 * Drives the widgets through simulated input and compares their values, their events and what is
 * drawn. The constructor prepares a UIInput and one canvas on the 800x600 screen, and xUnit
 * creates a new instance for each test case, so nothing carries over. A typical test places a
 * widget at fixed pixels, collects its events in a list, acts on it and checks the list at the
 * end. Expected numbers follow from those pixels, so moving or resizing a widget means working
 * them out again.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Each widget driven by pointer and keys as a person would, and what its value-changed event says.</summary>
public sealed class WidgetTests : UITest
{
    private readonly SceneObject m_Canvas;
    private readonly UIInput m_UIInput;

    public WidgetTests()
    {
        m_UIInput = CreateUIInput();
        m_Canvas = CreateCanvas("Canvas");
    }

    [Fact]
    public void ButtonCallsItsListenersUntilRemovedAndNotWhenNotInteractable()
    {
        var button = CreateImage("Button", m_Canvas, 0, 0, 100, 40).SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        // A named function, so that it can be removed again. The delegates made for AddListener
        // and RemoveListener are equal because they share target and method.
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => calls.Add("second"));

        Click(50, 20);
        button.OnClick.RemoveListener(First);
        Click(50, 20);
        button.Interactable = false;
        Click(50, 20);
        button.Interactable = true;
        button.OnClick.RemoveAllListeners();
        Click(50, 20);

        // The first click calls both listeners and the next only the second. The third finds the
        // button not interactable, and the last finds no listeners.
        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void ButtonTintsItsGraphicByState()
    {
        var image = CreateImage("Button", m_Canvas, 0, 0, 100, 40);
        var button = image.SceneObject.AddComponent<Button>();
        var colors = button.Colors;

        Assert.Equal(colors.NormalColor, image.Tint);
        MoveTo(50, 20);
        Assert.Equal(colors.HighlightedColor, image.Tint);
        Press();
        Assert.Equal(colors.PressedColor, image.Tint);
        Release();
        // The pointer is still over the button after the release, so the selected colour has to
        // win over the highlighted one.
        Assert.Equal(colors.SelectedColor, image.Tint);
        // No frame is run before the assert: the tint must change as soon as the property is set.
        button.Interactable = false;
        Assert.Equal(colors.DisabledColor, image.Tint);
    }

    [Fact]
    public void ToggleFlipsOnClickAndSubmitAndShowsItsCheckWhileOn()
    {
        var toggle = CreateImage("Toggle", m_Canvas, 0, 0, 40, 40).SceneObject.AddComponent<Toggle>();
        var check = CreateImage("Check", toggle.SceneObject, 5, 5, 30, 30);
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        // Assigning the graphic to a toggle that is off must hide it at once, before any frame.
        Assert.False(check.Enabled);
        Click(20, 20);
        Assert.True(check.Enabled);
        // The click gave the toggle the focus, so Return reaches it and turns it off.
        Tap(Key.Return);
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);

        // The click gives true and Return gives false. Setting IsOn to the false it already has is
        // silent, and so is SetIsOnWithoutNotify, though that one still shows the check.
        Assert.Equal([true, false], values);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var group = new SceneObject("Tabs").AddComponent<ToggleGroup>();
        // The tabs start at x 0, 100 and 200 and are 90 wide, so a click at 150 hits the middle
        // one.
        var toggles = Enumerable.Range(0, 3).Select(i => CreateImage("Tab " + i, m_Canvas, i * 100, 0, 90, 40).SceneObject.AddComponent<Toggle>()).ToArray();
        var heard = new List<string>();
        foreach (var toggle in toggles)
        {
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(on => heard.Add($"{toggle.Name} {on}"));
        }

        toggles[0].IsOn = true;
        Click(150, 20);
        // The second click on the active tab must change nothing, since the group does not yet
        // allow all of its toggles to be off.
        Click(150, 20);
        Assert.Same(toggles[1], group.ActiveToggle);

        group.AllowSwitchOff = true;
        Click(150, 20);
        Assert.False(group.AnyTogglesOn());
        // The old tab reports False before the new one reports True. The refused click leaves no
        // entry, and the last entry comes from the click made once AllowSwitchOff is set.
        Assert.Equal(["Tab 0 True", "Tab 0 False", "Tab 1 True", "Tab 1 False"], heard);
    }

    [Fact]
    public void SliderFollowsPressDragAndArrowsAndMovesItsFill()
    {
        var slider = CreateImage("Slider", m_Canvas, 100, 100, 200, 20).SceneObject.AddComponent<Slider>();
        // Has no size of its own, so its world rectangle comes from the anchors the slider sets.
        var fill = CreateRect("Fill", slider.SceneObject, 0, 0, 0, 0).UIRect!;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider spans x 100 to 300, so 150 is (150 - 100) / 200 = 0.25 and 250 is 0.75. At
        // 400 the pointer is past the end and the value stops at 1.
        MoveTo(150, 110);
        Press();
        MoveTo(250, 110);
        MoveTo(400, 110);
        Release();
        Tap(Key.LeftArrow);
        slider.Value = 0.9f;

        // The arrow key and the assignment that follows it may add 0.9 only once between them.
        Assert.Equal([0.25f, 0.75f, 1f, 0.9f], values);
        Assert.Equal(new Vector2(0.9f, 1), fill.AnchorMax);
        // The fill is 0.9 of 200 wide, which is 180.
        Assert.Equal(new Rect(100, 100, 180, 20), RoundRect(fill.WorldRect));
    }

    /// <summary>
    /// The rows cover rounding to a whole number, a value above the maximum, a range given
    /// backwards and a value that is no number. With 5 as minimum and 1 as maximum, 3 still counts
    /// as inside, where Math.Clamp would throw. NaN has to become 0, although Math.Clamp would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, 7.4f, 7f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(5f, 1f, false, 3f, 3f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void SliderKeepsItsValueInTheRange(float min, float max, bool wholeNumbers, float set, float expected)
    {
        var slider = CreateRect("Slider", m_Canvas, 0, 0, 100, 20).AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue, slider.WholeNumbers) = (min, max, wholeNumbers);

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void SliderDoesNotReportAValueThatDidNotChange()
    {
        var slider = CreateRect("Slider", m_Canvas, 0, 0, 100, 20).AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 0.5f;
        slider.Value = 0.5f;
        // Changes the value without an event, so the list keeps its single entry while Value reads
        // 0.2.
        slider.SetValueWithoutNotify(0.2f);

        Assert.Equal([0.5f], values);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void ScrollbarMovesItsHandleWithThePointerAndSnapsToSteps()
    {
        var scrollbar = CreateImage("Scrollbar", m_Canvas, 0, 0, 400, 20).SceneObject.AddComponent<Scrollbar>();
        var handle = CreateImage("Handle", scrollbar.SceneObject, 0, 0, 0, 0).UIRect;
        scrollbar.HandleRect = handle;
        // The handle takes a quarter of the track and has 300 pixels left to travel. With its left
        // edge at 200 the value is 200 / 300 = 0.66667, and the drag moves that edge to 230, which
        // gives 0.76667.
        scrollbar.Size = 0.25f;
        var values = new List<float>();
        scrollbar.OnValueChanged.AddListener(values.Add);

        // The track is 400 wide and the handle 100: pressing at x = 250 centres the handle there.
        Click(250, 10);
        Assert.Equal(new Rect(200, 0, 100, 20), RoundRect(handle.WorldRect));
        // Grabbing the handle 10 pixels right of its centre and moving 30 pixels keeps the grip point.
        MoveTo(260, 10);
        Press();
        MoveTo(290, 10);
        Release();
        // Three steps leave the stops 0, 0.5 and 1. Setting the property snaps 0.76667 to 1
        // straight away and reports it as a change.
        scrollbar.NumberOfSteps = 3;

        Assert.Equal([0.66667f, 0.76667f, 1f], values.Select(v => MathF.Round(v, 5)));
        Assert.Equal(1f, scrollbar.Value);
        Assert.Equal(new Rect(300, 0, 100, 20), RoundRect(handle.WorldRect));
    }

    /// <summary>
    /// The strings hold the lower and then the upper anchor. The slider's handle is a line at the
    /// value, 0.25. The scrollbar's handle has length 0.2 and travels over the remaining 0.8, so it
    /// starts at 0.25 * 0.8 = 0.2 and ends at 0.4. The reversed directions mirror this: 1 - 0.4 =
    /// 0.6 and 1 - 0.2 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, "0,0 0.25,1", "0.25,0 0.25,1", "0.2,0 0.4,1")]
    [InlineData(SliderDirection.RightToLeft, "0.75,0 1,1", "0.75,0 0.75,1", "0.6,0 0.8,1")]
    [InlineData(SliderDirection.BottomToTop, "0,0 1,0.25", "0,0.25 1,0.25", "0,0.2 1,0.4")]
    [InlineData(SliderDirection.TopToBottom, "0,0.75 1,1", "0,0.75 1,0.75", "0,0.6 1,0.8")]
    public void SliderAndScrollbarPlaceTheirRectanglesAlongTheirDirection(SliderDirection direction, string fill, string sliderHandle, string scrollbarHandle)
    {
        var slider = CreateRect("Slider", m_Canvas, 0, 0, 200, 200).AddComponent<Slider>();
        slider.FillRect = CreateRect("Fill", slider.SceneObject, 0, 0, 0, 0).UIRect!;
        slider.HandleRect = CreateRect("Handle", slider.SceneObject, 0, 0, 0, 0).UIRect!;
        var scrollbar = CreateRect("Scrollbar", m_Canvas, 0, 0, 200, 200).AddComponent<Scrollbar>();
        scrollbar.HandleRect = CreateRect("Handle", scrollbar.SceneObject, 0, 0, 0, 0).UIRect!;
        scrollbar.Size = 0.2f;

        slider.Direction = scrollbar.Direction = direction;
        slider.Value = scrollbar.Value = 0.25f;

        Assert.Equal(fill, Anchors(slider.FillRect));
        Assert.Equal(sliderHandle, Anchors(slider.HandleRect));
        Assert.Equal(scrollbarHandle, Anchors(scrollbar.HandleRect));

        static string Anchors(UIRect rect) => $"{Point(rect.AnchorMin)} {Point(rect.AnchorMax)}";

        static string Point(Vector2 p) => $"{Number(p.X)},{Number(p.Y)}";

        // Rounding drops floating-point noise, and the invariant culture keeps the decimal point
        // the same on every machine.
        static string Number(float value) => MathF.Round(value, 4).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The texture is twice as wide as high and the rectangle is 400 square at 100, 100. Cover
    /// scales by 4 to 800x400, which centred starts at x = 100 - 200 = -100 and is cut to the
    /// rectangle. Contain scales by 2 to 400x200, leaving 100 free below and above.
    /// </summary>
    [Theory]
    [InlineData(ImageFit.Stretch, 100, 100, 400, 400, false)]
    [InlineData(ImageFit.Cover, -100, 100, 800, 400, true)]
    [InlineData(ImageFit.Contain, 100, 200, 400, 200, false)]
    public void AnImageFitsItsTextureToItsRectangle(ImageFit fit, float x, float y, float width, float height, bool clipped)
    {
        var image = CreateImage("Backdrop", m_Canvas, 100, 100, 400, 400);
        image.Texture = new Texture(200, 100);
        image.Fit = fit;
        Frame();

        // Single also makes the test fail if the image is drawn by more than one texture command.
        var drawn = RenderPipeline.Current.Commands.ToArray().Single(c => c.Kind == RenderCommandKind.Texture);
        Assert.Equal(new Rect(x, y, width, height), drawn.Rect);
        Assert.Equal(clipped ? new Rect(100, 100, 400, 400) : RenderList.NoClip, drawn.Clip);
    }

    [Fact]
    public void DropdownOpensAListAboveEverythingAndReportsTheChosenOption()
    {
        // A canvas sorted above the dropdown covers the area where its list opens.
        CreateImage("Cover", CreateCanvas("Higher Canvas", 100), 0, 0, 800, 390);
        var dropdown = CreateImage("Dropdown", m_Canvas, 100, 400, 200, 30).SceneObject.AddComponent<Dropdown>();
        var caption = CreateRect("Caption", dropdown.SceneObject, 0, 0, 200, 30).AddComponent<Text>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["简体中文", "English", "日本語"]);
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        Assert.Equal("简体中文", caption.Value);

        // The widget spans y 400 to 430 and the cover ends at 390, so this click is not blocked.
        // The click on the list below does fall within the cover's area.
        Click(150, 415);
        Assert.True(dropdown.IsExpanded);
        Assert.Contains("日本語", RenderPipeline.Current.DescribeTexts());
        // Items hang below the widget, 32 high each: the third spans y 304..336.
        Click(150, 320);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], values);
        Assert.Equal("日本語", caption.Value);
        // Once the list has closed, the focus must be back on the dropdown.
        Assert.Same(dropdown.SceneObject, m_UIInput.FocusedObject);
    }

    [Fact]
    public void DropdownClosesUnchangedOnEscapeOrAClickOutside()
    {
        var dropdown = CreateImage("Dropdown", m_Canvas, 100, 400, 200, 30).SceneObject.AddComponent<Dropdown>();
        dropdown.Options = ["A", "B"];
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);

        Click(150, 415);
        Tap(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        Click(150, 415);
        // Lies outside both the widget and its list, which are at x 100 to 300.
        Click(700, 100);
        Assert.False(dropdown.IsExpanded);
        Click(150, 415);
        Tap(Key.DownArrow);
        Tap(Key.Return);

        // Closing by Escape or by the outside click reports nothing. In the third opening one step
        // down from option 0 and Return choose option 1.
        Assert.Equal([1], values);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void TextBoxEditsAtTheCaretAndReportsEachChange()
    {
        var input = CreateImage("Input", m_Canvas, 0, 0, 300, 30).SceneObject.AddComponent<TextBox>();
        input.TextComponent = CreateRect("Text", input.SceneObject, 0, 0, 300, 30).AddComponent<Text>();
        var values = new List<string>();
        var ended = new List<string>();
        input.OnValueChanged.AddListener(values.Add);
        input.OnEndEdit.AddListener(ended.Add);

        Click(150, 15);
        Assert.True(input.IsFocused);
        Type("ab中");
        // Backspace removes the last character and leaves "ab". The left arrow puts the caret
        // between the letters, so X gives "aXb", and Home puts it in front for the minus sign.
        // Moving the caret reports no change.
        Tap(Key.Backspace);
        Tap(Key.LeftArrow);
        Type("X");
        Tap(Key.Home);
        Type("-");
        // Arrows move the caret while editing; they must not move the selection away.
        Tap(Key.DownArrow);
        Assert.Same(input.SceneObject, m_UIInput.FocusedObject);
        Tap(Key.Return);

        Assert.Equal(["ab中", "ab", "aXb", "-aXb"], values);
        Assert.Equal(["-aXb"], ended);
        Assert.False(input.IsFocused);
        Assert.Equal("-aXb", input.TextComponent.Value);
    }

    [Fact]
    public void TextBoxDrawsABlinkingCaretAfterTheCharacterItStandsBefore()
    {
        var input = CreateImage("Input", m_Canvas, 0, 0, 300, 30).SceneObject.AddComponent<TextBox>();
        var text = CreateRect("Text", input.SceneObject, 10, 0, 280, 30).AddComponent<Text>();
        (text.FontSize, text.Alignment) = (20, TextAnchor.MiddleLeft);
        input.TextComponent = text;
        input.Text = "ab中";

        Click(250, 15);
        // The click to the right of the text puts the caret at its end, and the arrow moves it
        // back before the last character. It is then drawn at x = 10 + 20 = 30, the text's left
        // edge plus the width of "ab".
        Tap(Key.LeftArrow);
        var caret = RenderPipeline.Current.Commands.ToArray().Single(c => c.Source?.Name == "Caret");

        // "ab" is 20 wide at size 20; the line box of the middle-aligned line is 25 high and centred.
        Assert.Equal(new Rect(30, 2.5f, 2, 25), caret.Rect);
        // One long step of 0.6 seconds carries the blink into its hidden phase.
        EngineLoop.Step(0.6f);
        Assert.DoesNotContain(RenderPipeline.Current.Commands.ToArray(), c => c.Source?.Name == "Caret");
        Tap(Key.Return);
        EngineFrames.RunFrames(60);
        Assert.DoesNotContain(RenderPipeline.Current.Commands.ToArray(), c => c.Source?.Name == "Caret");
    }

    [Fact]
    public void TextBoxEscapeRestoresTheTextItHadWhenEditingBegan()
    {
        var input = CreateImage("Input", m_Canvas, 0, 0, 300, 30).SceneObject.AddComponent<TextBox>();
        input.Text = "keep";
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);

        Click(150, 15);
        Type(" me not");
        // Cancelling still ends the edit, so OnEndEdit is raised, with the restored text and not
        // the typed one.
        Tap(Key.Escape);

        Assert.Equal("keep", input.Text);
        Assert.Equal(["keep"], ended);
    }

    [Fact]
    public void TextBoxPastesTheClipboardAtTheCaretWithinItsRules()
    {
        var input = CreateImage("Input", m_Canvas, 0, 0, 300, 30).SceneObject.AddComponent<TextBox>();
        (input.Text, input.ContentType, input.CharacterLimit) = ("1", ContentType.IntegerNumber, 4);
        Clipboard.Text = "2a34567";

        Click(150, 15);
        // Control is held around the whole Tap, so the V key goes down while it is pressed.
        Input.SetKey(Key.LeftControl, true);
        Tap(Key.V);
        Input.SetKey(Key.LeftControl, false);
        Tap(Key.V);

        // The letter is dropped before the limit is applied: after "1" there is room for three
        // more characters, and 2, 3 and 4 fill it. V without Control pastes nothing.
        Assert.Equal("1234", input.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. A whole number takes a minus sign only at its start, and a
    /// decimal number takes only one point.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 5, "hello world", "hello")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    [InlineData(ContentType.Password, 0, "秘密", "秘密")]
    public void TextBoxAcceptsWhatItsTypeAndLimitAllow(ContentType type, int limit, string typed, string expected)
    {
        var input = CreateImage("Input", m_Canvas, 0, 0, 300, 30).SceneObject.AddComponent<TextBox>();
        var shown = CreateRect("Text", input.SceneObject, 0, 0, 300, 30).AddComponent<Text>();
        (input.TextComponent, input.ContentType, input.CharacterLimit) = (shown, type, limit);

        Click(150, 15);
        Type(typed);

        Assert.Equal(expected, input.Text);
        // A password is masked in the shown text, one asterisk per character, while Text keeps
        // what was typed.
        Assert.Equal(type == ContentType.Password ? new string('*', expected.Length) : expected, shown.Value);
    }

    [Fact]
    public void TextBoxPlaceholderShowsOnlyWhileEmpty()
    {
        var input = CreateImage("Input", m_Canvas, 0, 0, 300, 30).SceneObject.AddComponent<TextBox>();
        var placeholder = CreateRect("Placeholder", input.SceneObject, 0, 0, 300, 30).AddComponent<Text>();
        input.Placeholder = placeholder;

        Assert.True(placeholder.Enabled);
        // Text set by code must hide the placeholder at once, without a frame or any focus.
        input.Text = "x";
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void ScrollViewMovesWithWheelAndDragWithinItsContentAndDrivesItsScrollbar()
    {
        var view = CreateImage("View", m_Canvas, 100, 100, 200, 200).SceneObject;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = new SceneObject("Content", rect: true);
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        // The content hangs from the view's top edge, follows its width and is 1000 high. The view
        // shows 200 of that, so 800 can be scrolled and the position starts at 1, the top.
        var contentRect = content.UIRect!;
        (contentRect.AnchorMin, contentRect.AnchorMax, contentRect.Pivot, contentRect.SizeDelta) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 1000));
        scroll.Content = contentRect;
        var bar = CreateImage("Bar", m_Canvas, 300, 100, 20, 200).SceneObject.AddComponent<Scrollbar>();
        // Makes the bar's value 1 mean the top, like the view's normalized position.
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        var positions = new List<float>();
        scroll.OnValueChanged.AddListener(p => positions.Add(MathF.Round(p.Y, 4)));

        MoveTo(200, 200);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        // The handle shows the visible share of the content, 200 / 1000.
        Assert.Equal(0.2f, bar.Size);
        Scroll(-2);
        // Two notches moved the content by 60 of its 800, which takes 0.075 off the position.
        Assert.Equal(0.925f, MathF.Round(scroll.VerticalNormalizedPosition, 4));
        Assert.Equal(0.925f, MathF.Round(bar.Value, 4));

        Press();
        // The pointer moves up 300 and leaves the view, but the drag goes on: 300 / 800 = 0.375,
        // and 0.925 - 0.375 = 0.55.
        MoveTo(200, 500);
        Release();
        Assert.Equal(0.55f, MathF.Round(scroll.VerticalNormalizedPosition, 4));

        // Brings the pointer back over the view, where the wheel has to act.
        MoveTo(200, 200);
        Scroll(-100);
        Assert.Equal(0, scroll.VerticalNormalizedPosition);
        bar.Value = 0.5f;
        // Halfway, 400 of the content lies below the view's lower edge at 100, so its bottom is at
        // -300.
        Assert.Equal(new Rect(100, -300, 200, 1000), RoundRect(contentRect.WorldRect));

        // One entry per change shows that the view and its bar, which update each other, do not
        // report the same move twice.
        Assert.Equal([0.925f, 0.55f, 0f, 0.5f], positions);
    }

    /// <summary>
    /// Takes floating-point noise out of a computed rectangle so that it can be compared exactly
    /// with whole numbers.
    /// </summary>
    private static Rect RoundRect(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
