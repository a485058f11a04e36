/*
 * Checks the components that size their own object (SizeToContent, RatioFitter, SafeArea), alone
 * and together with the row, column and grid groups. Each test builds a small object tree, calls
 * Frame() to run one engine frame, and then compares rectangles, draw commands or pending layout
 * work with values worked out by hand. Rectangles are read after Frame(), since that is when the
 * layout pass applies the settings. Two private ILayoutElement components act as probes:
 * MeasureCounter shows how often an object is measured, and ThrowingElement fails while being
 * measured. World coordinates start at the lower-left corner of the screen, with y growing upward,
 * so objects at the top have the larger y.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Fitters and the safe area size their own object; the layout pass runs when, and only when, something changed.</summary>
public sealed class LayoutFitterTests : UITest
{
    /// <summary>
    /// Columns are horizontal fit, vertical fit, the layout element's minimum width, its preferred
    /// width, and the expected size. A width of -1 means unset. In the 150 row the text would
    /// prefer 110, but the minimum raises that to 150, while the unconstrained height stays at 100.
    /// </summary>
    public static TheoryData<FitMode, FitMode, float, float, Vector2> ContentFits => new()
    {
        // "Hello world" at 20 px in fixed metrics: 110 wide unwrapped, lines 25 high. Start size 200x100.
        { FitMode.Unconstrained, FitMode.Unconstrained, -1, -1, new(200, 100) },
        { FitMode.PreferredSize, FitMode.PreferredSize, -1, -1, new(110, 25) },
        { FitMode.Unconstrained, FitMode.PreferredSize, -1, -1, new(200, 25) },
        { FitMode.MinSize, FitMode.MinSize, -1, -1, new(0, 0) },
        // A layout element outranks the text; its minimum also floors the preferred size.
        { FitMode.MinSize, FitMode.PreferredSize, 120, -1, new(120, 25) },
        { FitMode.PreferredSize, FitMode.Unconstrained, 150, -1, new(150, 100) },
        // The height is measured at the width the text was given: 60 wraps it into two lines.
        { FitMode.PreferredSize, FitMode.PreferredSize, -1, 60, new(60, 50) },
    };

    [Theory]
    [MemberData(nameof(ContentFits))]
    public void SizeToContentTakesTheMinimumOrPreferredSizePerAxis(FitMode horizontal, FitMode vertical, float elementMinWidth, float elementPreferredWidth, Vector2 expected)
    {
        var label = CreateRect("Label", CreateCanvas("Canvas"), 0, 0, 200, 100);
        var text = label.AddComponent<Text>();
        (text.Value, text.FontSize) = ("Hello world", 20);
        // The layout element is added only when a row sets one of its widths, so the other rows
        // measure the text alone. A row that sets one width passes -1 for the other, which leaves
        // that value to the text.
        if (elementMinWidth >= 0 || elementPreferredWidth >= 0)
        {
            var element = label.AddComponent<LayoutElement>();
            (element.MinWidth, element.PreferredWidth) = (elementMinWidth, elementPreferredWidth);
        }

        var fitter = label.AddComponent<SizeToContent>();
        (fitter.HorizontalFit, fitter.VerticalFit) = (horizontal, vertical);

        Frame();

        Assert.Equal(expected, label.UIRect!.Size);
    }

    /// <summary>
    /// Both targets start at sizes far from their content, so the expected sizes can only come from
    /// what the grid and the image report as preferred.
    /// </summary>
    [Fact]
    public void AFittedGridReportsItsCellsAndAnImageItsTexture()
    {
        var canvas = CreateCanvas("Canvas");
        var grid = CreateRect("Grid", canvas, 0, 0, 10, 10);
        var layout = grid.AddComponent<GridLayout>();
        (layout.CellSize, layout.Spacing, layout.Padding, layout.Constraint, layout.ConstraintCount) =
            (new Vector2(50, 40), new Vector2(10, 5), new RectOffset(5, 5, 5, 5), GridConstraint.FixedColumnCount, 2);
        // Five cells in two columns need three rows, and the half-filled last row counts in full.
        for (var i = 0; i < 5; i++)
        {
            CreateRect($"Cell {i}", grid, 0, 0, 1, 1);
        }

        var picture = CreateImage("Picture", canvas, 0, 0, 1, 1);
        // The image's preferred size is the texture's pixel size, 64x32, not the 1x1 it was
        // created with.
        picture.Texture = new Texture(64, 32);
        foreach (var target in new[] { grid, picture.SceneObject })
        {
            var fitter = target.AddComponent<SizeToContent>();
            (fitter.HorizontalFit, fitter.VerticalFit) = (FitMode.PreferredSize, FitMode.PreferredSize);
        }

        Frame();

        // Width is 5 + 50 + 10 + 50 + 5 = 120 for two columns; height is 5 + 3 x 40 + 2 x 5 + 5 =
        // 140 for three rows. The cells' own 1x1 size plays no part.
        Assert.Equal(new Vector2(120, 140), grid.UIRect!.Size);
        Assert.Equal(new Vector2(64, 32), picture.UIRect.Size);
    }

    /// <summary>
    /// The ratio is width divided by height. WidthControlsHeight at 0.5 keeps the width of 100 and
    /// makes the height 100 / 0.5 = 200. FitInParent takes the largest size inside the parent:
    /// ratio 4 gives 400x100. EnvelopeParent takes the smallest size that covers it: ratio 4 needs
    /// 800x200, which sticks out by 200 on both sides, hence x = -200.
    /// </summary>
    public static TheoryData<RatioMode, float, Rect> RatioCases => new()
    {
        // A 100x50 child centred in a 400x200 parent at the origin.
        { RatioMode.None, 2, new Rect(150, 75, 100, 50) },
        { RatioMode.WidthControlsHeight, 0.5f, new Rect(150, 0, 100, 200) },
        { RatioMode.HeightControlsWidth, 3, new Rect(125, 75, 150, 50) },
        { RatioMode.FitInParent, 1, new Rect(100, 0, 200, 200) },
        { RatioMode.FitInParent, 4, new Rect(0, 50, 400, 100) },
        { RatioMode.EnvelopeParent, 1, new Rect(0, -100, 400, 400) },
        { RatioMode.EnvelopeParent, 4, new Rect(-200, 0, 800, 200) },
    };

    [Theory]
    [MemberData(nameof(RatioCases))]
    public void RatioFitterKeepsTheRatioByItsMode(RatioMode mode, float ratio, Rect expected)
    {
        var parent = CreateRect("Parent", CreateCanvas("Canvas"), 0, 0, 400, 200);
        // Built by hand instead of with CreateRect, because the expected rectangles rely on
        // default anchors and pivot in the centre; CreateRect places the object from its
        // lower-left corner.
        var child = new SceneObject("Picture", rect: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.UIRect!.SizeDelta = new Vector2(100, 50);
        var fitter = child.AddComponent<RatioFitter>();
        (fitter.RatioMode, fitter.Ratio) = (mode, ratio);

        Frame();

        Assert.Equal(expected, child.UIRect.WorldRect);
    }

    /// <summary>
    /// Guards the order inside one pass: the fitter has to size the frame before the row divides
    /// that size among its children. Dividing the frame's starting width of 10 would leave each
    /// child 5 wide instead of 100.
    /// </summary>
    [Fact]
    public void AGroupInsideAFittedObjectIsLaidOutInTheFittedSizeInTheSamePass()
    {
        var parent = CreateRect("Parent", CreateCanvas("Canvas"), 0, 0, 400, 200);
        var frame = CreateRect("Frame", parent, 0, 0, 10, 10);
        var fitter = frame.AddComponent<RatioFitter>();
        (fitter.RatioMode, fitter.Ratio) = (RatioMode.FitInParent, 1);
        var row = new SceneObject("Row", rect: true);
        row.Transform.SetParent(frame.Transform, worldPositionStays: false);
        // Stretching ties the row to the frame, so its 200x200 comes entirely from the fitter,
        // through the parent.
        row.UIRect!.Stretch();
        row.AddComponent<RowLayout>();
        var left = CreateRect("Left", row, 0, 0, 0, 0);
        var right = CreateRect("Right", row, 0, 0, 0, 0);

        Frame();

        // The frame's pivot is its lower-left corner, so the 200x200 square sits there.
        Assert.Equal(new Rect(0, 0, 100, 200), left.UIRect!.WorldRect);
        // The children have no size of their own, so the row shares its 200 equally and gives both
        // the full height.
        Assert.Equal(new Rect(100, 0, 100, 200), right.UIRect!.WorldRect);
        // A single frame has to finish the job; work left over here would mean that sizing the
        // frame queued another pass.
        Assert.False(LayoutPass.HasPendingWork);
    }

    /// <summary>
    /// The insets are in screen pixels while the object lives in canvas units, so the same world
    /// rectangles must come out at scale 1 and at scale 2.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void SafeAreaKeepsItsObjectClearOfTheScreensInsets(float scale)
    {
        var canvas = CreateCanvas("Canvas");
        canvas.AddComponent<CanvasScale>().ScaleFactor = scale;
        var area = new SceneObject("Safe", rect: true);
        area.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // The object gets no anchors or size here; filling the screen is the component's doing.
        area.AddComponent<SafeArea>();

        Frame();
        AssertNear(new Rect(0, 0, 800, 600), area.UIRect!.WorldRect);

        // The offsets are left, right, top, bottom. On the 800x600 screen that leaves 800 - 40 -
        // 10 = 750 by 600 - 30 - 20 = 550, starting at x = 40 and, as y grows upward, at the
        // bottom inset of 20.
        Screen.SafeAreaInsets = new RectOffset(40, 10, 30, 20);
        Frame();
        AssertNear(new Rect(40, 20, 750, 550), area.UIRect.WorldRect);

        (Screen.Width, Screen.Height) = (600, 800);
        // The insets are unchanged and only the screen has turned, so the area must follow the
        // screen size too: 600 - 50 = 550 by 800 - 50 = 750.
        Frame();
        AssertNear(new Rect(40, 20, 550, 750), area.UIRect.WorldRect);
    }

    /// <summary>What can change a layout from outside, and must lay it out again.</summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "layout element", "group setting", "child shown", "child added", "child removed", "child moved", "child destroyed",
        "ancestor resized", "screen resized", "fitter setting",
    };

    /// <summary>
    /// For each kind of change, counts how often the list is measured: once in the frame after the
    /// change, and not at all in a frame without one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void TheLayoutIsRebuiltAfterAChangeAndIsLeftAloneWhenNothingChanged(string change)
    {
        var canvas = CreateCanvas("Canvas");
        var panel = new SceneObject("Panel", rect: true);
        panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        panel.UIRect!.Stretch();
        var list = new SceneObject("List", rect: true);
        list.Transform.SetParent(panel.Transform, worldPositionStays: false);
        list.UIRect!.Stretch();
        var column = list.AddComponent<ColumnLayout>();
        column.ChildForceExpandHeight = false;
        var fitter = list.AddComponent<SizeToContent>();
        // The counter sits on the list itself, next to the column group, so it is called whenever
        // the pass measures that object.
        var counter = list.AddComponent<MeasureCounter>();
        var label = CreateRect("Label", list, 0, 0, 0, 0).AddComponent<Text>();
        (label.Value, label.FontSize) = ("Hello", 20);
        var second = CreateRect("Second", list, 0, 0, 0, 0);
        var element = second.AddComponent<LayoutElement>();
        element.PreferredHeight = 30;
        // The spare object starts on the canvas, outside the list, so that "child added" can move
        // an existing object in rather than create one.
        var spare = CreateRect("Spare", canvas, 0, 0, 10, 10);

        // These frames let the work caused by building the tree finish. The count is taken only
        // then, and the following idle frame must leave it as it is.
        Frame();
        Frame();
        var measured = counter.Count;
        Frame();
        Assert.Equal(measured, counter.Count);
        Assert.False(LayoutPass.HasPendingWork);

        // The switch only picks the action; nothing changes until act() runs after the baseline is
        // taken. A name in Changes without an arm here throws instead of passing without a test.
        Action act = change switch
        {
            "text" => () => label.Value = "Hello again",
            "font size" => () => label.FontSize = 30,
            "layout element" => () => element.PreferredHeight = 40,
            "group setting" => () => column.Spacing = 5,
            "child shown" => () => second.SetActive(false),
            "child added" => () => spare.Transform.SetParent(list.Transform, worldPositionStays: false),
            "child removed" => () => second.Transform.SetParent(canvas.Transform, worldPositionStays: false),
            "child moved" => () => second.Transform.SetAsFirstSibling(),
            "child destroyed" => () => SceneObject.Destroy(second),
            "ancestor resized" => () => panel.UIRect.SizeDelta = new Vector2(-100, 0),
            "screen resized" => () => Screen.Width = 640,
            "fitter setting" => () => fitter.VerticalFit = FitMode.PreferredSize,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();
        Frame();

        // Exactly one more, not at least one: a change that marks several objects, such as moving
        // a child from one parent to another, must still lead to one measurement of the list.
        Assert.Equal(measured + 1, counter.Count);
        // A second frame shows that the rebuild did not mark the layout as changed again, which
        // would repeat the work in every frame.
        Frame();
        Assert.Equal(measured + 1, counter.Count);
    }

    [Fact]
    public void ALayoutThatIsTheToolkitsFirstUseFollowsItsChildrenInItsOwnEngineOnly()
    {
        // No canvas or widget before it: the layout is where this engine first uses the toolkit.
        var row = new SceneObject("Row", rect: true);
        row.UIRect!.SizeDelta = new Vector2(400, 50);
        // This child exists before the row component is added, and the one below is created after
        // the row has been laid out; the layout has to notice both.
        var left = CreateRect("Left", row, 0, 0, 0, 0);
        row.AddComponent<RowLayout>();
        Frame();
        Assert.Equal(new Vector2(400, 50), left.UIRect!.Size);

        var right = CreateRect("Right", row, 0, 0, 0, 0);
        Frame();
        // Adding the second child halves the first: 400 / 2 = 200 each.
        Assert.Equal(new Vector2(200, 50), left.UIRect.Size);
        Assert.Equal(new Vector2(200, 50), right.UIRect!.Size);

        // Pending work is kept per engine. The inner engine gets a layout and then a new child,
        // with no frame afterwards, so its work stays pending while this test's engine has none.
        using (TestEngine.Enter())
        {
            var there = new SceneObject("There", rect: true);
            there.AddComponent<RowLayout>();
            Frame();
            CreateRect("Added", there, 0, 0, 0, 0);
            Assert.True(LayoutPass.HasPendingWork);
            // Makes the test's own context current again, so that the last assertion asks this
            // engine and not the inner one.
            Context.Enter();
        }

        Assert.False(LayoutPass.HasPendingWork);
    }

    /// <summary>
    /// Looks at the draw command rather than the object, because the object would have the right
    /// size after the frame even if drawing had come before the layout. The images start at 0x0, so
    /// a command made too early could not be 200 wide.
    /// </summary>
    [Fact]
    public void TheLayoutOfAFrameIsSettledBeforeItIsDrawn()
    {
        var canvas = CreateCanvas("Canvas");
        var row = CreateRect("Row", canvas, 0, 0, 400, 50);
        row.AddComponent<RowLayout>();
        var left = CreateImage("Left", row, 0, 0, 0, 0);
        CreateImage("Right", row, 0, 0, 0, 0);

        Frame();

        // Both images are drawn, so the command is picked by its source object.
        Assert.Equal(new Rect(0, 0, 200, 50), Rendering.RenderPipeline.Current.Commands.ToArray().Single(c => c.Source == left.SceneObject).Rect);
    }

    /// <summary>
    /// Sets layout components through their serialized m_ field names, with enums as names and
    /// vectors and paddings as arrays. It checks the loaded values first and then the rectangles
    /// they produce, so a wrong value can be told from a wrong layout.
    /// </summary>
    [Fact]
    public void LayoutComponentsLoadFromDocuments()
    {
        const string document = """
            {
              "name": "Layout",
              "objects": [
                { "name": "Canvas", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.Canvas", "fields": {} } ],
                  "children": [
                    { "name": "Safe", "components": [
                        { "type": "Engine.UIRect", "fields": {} },
                        { "type": "Engine.UI.SafeArea", "fields": {} } ],
                      "children": [
                        { "name": "Column", "components": [
                            { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 1], "m_AnchorMax": [0, 1], "m_Pivot": [0, 1] } },
                            { "type": "Engine.UI.ColumnLayout", "fields": { "m_Padding": [10, 10, 20, 20], "m_Spacing": 5,
                              "m_ChildAlignment": "UpperCenter", "m_ChildControlHeight": true, "m_ChildForceExpandHeight": false, "m_ChildForceExpandWidth": false } },
                            { "type": "Engine.UI.SizeToContent", "fields": { "m_HorizontalFit": "PreferredSize", "m_VerticalFit": "PreferredSize" } } ],
                          "children": [
                            { "name": "Cells", "components": [
                                { "type": "Engine.UIRect", "fields": {} },
                                { "type": "Engine.UI.GridLayout", "fields": { "m_CellSize": [30, 30], "m_Spacing": [2, 2],
                                  "m_StartCorner": "UpperRight", "m_StartAxis": "Vertical", "m_Constraint": "FixedColumnCount", "m_ConstraintCount": 3 } } ],
                              "children": [
                                { "name": "Cell 1", "components": [ { "type": "Engine.UIRect", "fields": {} } ] },
                                { "name": "Cell 2", "components": [ { "type": "Engine.UIRect", "fields": {} } ] } ] },
                            { "name": "Picture", "components": [
                                { "type": "Engine.UIRect", "fields": {} },
                                { "type": "Engine.UI.LayoutElement", "fields": { "m_MinWidth": 10, "m_PreferredWidth": 200, "m_PreferredHeight": 50,
                                  "m_FlexibleWidth": 1, "m_LayoutPriority": 2 } } ] },
                            { "name": "Badge", "components": [
                                { "type": "Engine.UIRect", "fields": { "m_SizeDelta": [40, 0] } },
                                { "type": "Engine.UI.LayoutElement", "fields": { "m_IgnoreLayout": true } },
                                { "type": "Engine.UI.RatioFitter", "fields": { "m_RatioMode": "WidthControlsHeight", "m_Ratio": 2 } } ] }
                          ] }
                      ] }
                  ] }
              ]
            }
            """;
        SceneManager.LoadScene(SceneDocument.Parse(document, "Layout.json")!);
        Frame();

        // A load that only logs a problem and carries on must fail the test as well, so warnings
        // count along with errors and exceptions.
        Assert.DoesNotContain(LogSink.Lines, l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
        var column = SceneObject.Find("Column")!;
        var layout = column.GetComponent<ColumnLayout>()!;
        Assert.Equal((new RectOffset(10, 10, 20, 20), 5f, TextAnchor.UpperCenter), (layout.Padding, layout.Spacing, layout.ChildAlignment));
        var grid = column.Transform.Find("Cells")!.SceneObject.GetComponent<GridLayout>()!;
        Assert.Equal((GridCorner.UpperRight, GridAxis.Vertical, GridConstraint.FixedColumnCount, 3), (grid.StartCorner, grid.StartAxis, grid.Constraint, grid.ConstraintCount));
        var picture = column.Transform.Find("Picture")!.SceneObject;
        var element = picture.GetComponent<LayoutElement>()!;
        Assert.Equal((10f, 200f, 50f, 1f, 2), (element.MinWidth, element.PreferredWidth, element.PreferredHeight, element.FlexibleWidth, element.LayoutPriority));
        Assert.True(column.Transform.Find("Badge")!.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout);

        // Across: the picture's 200 plus padding, the 3 x 30 + 2 x 2 = 94 cells centred; down: 30 and 50 with spacing
        // and padding. The grid's two cells fill its first column from the right; the badge follows only its ratio.
        Assert.Equal(new Rect(0, 475, 220, 125), column.UIRect!.WorldRect);
        // A UI object's transform is its UIRect, which is why the results of Find can be cast
        // below.
        var cells = column.Transform.Find("Cells")!;
        // The cells are centred across the column, (220 - 94) / 2 = 63, and hang below the top
        // padding: 600 - 20 - 30 = 550.
        Assert.Equal(new Rect(63, 550, 94, 30), ((UIRect)cells).WorldRect);
        // Two cells take up 30 + 2 + 30 = 62 of the 94 reserved for three columns, and that block
        // starts at the left edge, 63. The first cell takes its right-hand place, 63 + 32 = 95.
        Assert.Equal(new Rect(95, 550, 30, 30), ((UIRect)cells.Find("Cell 1")!).WorldRect);
        // The picture follows the cells after the spacing of 5: 550 - 5 - 50 = 495.
        Assert.Equal(new Rect(10, 495, 200, 50), picture.UIRect!.WorldRect);
        // The badge ignores the column and stays centred in it. Its width of 40 at ratio 2 gives a
        // height of 20, so x = 110 - 20 = 90 and y = 475 + 62.5 - 10 = 527.5.
        Assert.Equal(new Rect(90, 527.5f, 40, 20), ((UIRect)column.Transform.Find("Badge")!).WorldRect);
    }

    /// <summary>
    /// Compares to three decimal places, since converting between screen pixels and canvas units on
    /// a scaled canvas can leave small rounding errors.
    /// </summary>
    private static void AssertNear(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// An exception from one element has to stay contained: it is reported once through the hook
    /// and also logged, while the neighbouring row is still laid out and drawn in the same frame.
    /// </summary>
    [Fact]
    public void ALayoutElementThatThrowsIsReportedAndTheOtherLayoutsAndTheFrameGoOn()
    {
        var canvas = CreateCanvas("Canvas");
        var broken = CreateRect("Broken", canvas, 0, 0, 100, 100);
        broken.AddComponent<RowLayout>();
        CreateRect("Child", broken, 0, 0, 0, 0).AddComponent<ThrowingElement>();
        var row = CreateRect("Row", canvas, 0, 200, 400, 50);
        row.AddComponent<RowLayout>();
        var left = CreateImage("Left", row, 0, 0, 0, 0);
        var reported = new List<Exception>();
        EngineLoop.HookException += reported.Add;

        Frame();

        Assert.Equal("measuring failed", Assert.Single(reported).Message);
        Assert.Contains(LogSink.Lines, l => l.Type == LogType.Exception && l.Message.Contains("measuring failed"));
        // The only child of the second row fills it completely, which shows that the row was laid
        // out after all; the image was created at 0x0.
        Assert.Equal(new Rect(0, 200, 400, 50), left.UIRect.WorldRect);
        Assert.Contains(Rendering.RenderPipeline.Current.Commands.ToArray(), c => c.Source == left.SceneObject);
    }

    /// <summary>
    /// All sizes are -1, meaning unset, so the exception is the component's only effect on the
    /// layout.
    /// </summary>
    private sealed class ThrowingElement : Component, ILayoutElement
    {
        public float MinWidth => -1;

        public float PreferredWidth => -1;

        public float FlexibleWidth => -1;

        public float MinHeight => -1;

        public float PreferredHeight => -1;

        public float FlexibleHeight => -1;

        public int LayoutPriority => 0;

        /// <summary>
        /// Fails in the horizontal step. The test looks for this message in both the hook and the
        /// log, so the texts must stay the same.
        /// </summary>
        public void CalculateLayoutInputHorizontal() => throw new InvalidOperationException("measuring failed");

        public void CalculateLayoutInputVertical()
        {
        }
    }

    /// <summary>Counts how often the layout measures its object.</summary>
    private sealed class MeasureCounter : Component, ILayoutElement
    {
        public int Count { get; private set; }

        /// <summary>
        /// All sizes are unset and the priority is below zero, so counting does not influence the
        /// layout being counted.
        /// </summary>
        public float MinWidth => -1;

        public float PreferredWidth => -1;

        public float FlexibleWidth => -1;

        public float MinHeight => -1;

        public float PreferredHeight => -1;

        public float FlexibleHeight => -1;

        public int LayoutPriority => -1;

        /// <summary>
        /// Only the horizontal step counts. A pass that measures both axes therefore adds one,
        /// which the "measured + 1" checks depend on.
        /// </summary>
        public void CalculateLayoutInputHorizontal() => Count++;

        public void CalculateLayoutInputVertical()
        {
        }
    }
}
