/*
 * Checks the rectangles that row, column and grid groups give their children, mostly through
 * tables of settings and expected results. A test builds a group on a canvas, adds children with
 * AddItem, runs a frame so that layout takes place, and hands the children to AssertLayout, which
 * turns world rectangles into the tables' top-down form and compares them with a small tolerance.
 * Two further tests change the tree or a text after the first frame and run another, to show that
 * layout follows the change.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Where horizontal, vertical and grid groups put their children. Rectangles in the tables are written from the
/// group's top-left corner, y down (x, top, width, height), as one reads a layout; the group's own rectangle
/// starts at the screen's origin.
/// </summary>
public sealed class ChildLayoutTests : UITest
{
    /// <summary>A child: its layout element's sizes (-1 for none) and, for sizes the group leaves alone, its own size.</summary>
    public sealed record Item(Vector2 Min, Vector2 Preferred, Vector2 Flexible, Vector2 Size)
    {
        /// <summary>
        /// Leaves all layout values at -1, so AddItem adds no LayoutElement and the child's own
        /// rectangle is the only source of its size.
        /// </summary>
        public static Item Sized(float width, float height) => new(-Vector2.One, -Vector2.One, -Vector2.One, new Vector2(width, height));

        /// <summary>
        /// Starts at zero size, so a width or height seen in a result must have come from the
        /// group. Passing -1 leaves that axis without a preference.
        /// </summary>
        public static Item Preferring(float width, float height) => new(-Vector2.One, new Vector2(width, height), -Vector2.One, Vector2.Zero);

        /// <summary>
        /// Has neither a size nor a preference, so whatever room it gets comes from force expand.
        /// </summary>
        public static Item Free => new(-Vector2.One, -Vector2.One, -Vector2.One, Vector2.Zero);
    }

    /// <summary>A linear group's settings: control and force expand of width and height.</summary>
    public sealed record Linear(bool Vertical, Vector2 Size, RectOffset Padding, float Spacing, TextAnchor Alignment,
        bool ControlWidth, bool ControlHeight, bool ExpandWidth, bool ExpandHeight);

    private static readonly RectOffset NoPadding = new(0, 0, 0, 0);

    /// <summary>
    /// A 300x100 row in which one flag sets control, and another force expand, for both axes; cases
    /// that need a single axis or another size change the result with a "with" expression.
    /// </summary>
    private static Linear Row(bool control, bool expand, TextAnchor alignment = TextAnchor.UpperLeft, float spacing = 0, RectOffset padding = default) =>
        new(false, new Vector2(300, 100), padding, spacing, alignment, control, control, expand, expand);

    /// <summary>
    /// Worked numbers for the less obvious rows. Padding and spacing: 300 - 30 - 6 = 264, so 132
    /// each, the second at 10 + 132 + 6 = 148. Between minimum and preferred: the totals are 70 and
    /// 160, and 115 lies halfway, so 50..100 gives 75 and 20..60 gives 40. Flexible: 300 - 100 =
    /// 200 spare, split 50 and 150 on top of 50 each. Centred: the block is 50 + 10 + 70 = 130 wide
    /// and starts at (300 - 130) / 2 = 85.
    /// </summary>
    public static TheoryData<string, Linear, Item[], Rect[]> LinearCases => new()
    {
        {
            "expanded children share the row equally and fill its height",
            Row(control: true, expand: true), [Item.Free, Item.Free, Item.Free],
            [new(0, 0, 100, 100), new(100, 0, 100, 100), new(200, 0, 100, 100)]
        },
        {
            "padding (left 10, right 20, top 5, bottom 15) and spacing 6 come off the room first",
            Row(control: true, expand: true, spacing: 6, padding: new RectOffset(10, 20, 5, 15)), [Item.Free, Item.Free],
            [new(10, 5, 132, 80), new(148, 5, 132, 80)]
        },
        {
            "with room to spare, children get their preferred sizes and sit at the alignment",
            Row(control: true, expand: false),
            [new(new(50, -1), new(100, 40), -Vector2.One, default), new(new(20, -1), new(60, 40), -Vector2.One, default)],
            [new(0, 0, 100, 40), new(100, 0, 60, 40)]
        },
        {
            "between the minimum and preferred totals each child goes the same share of its way",
            Row(control: true, expand: false) with { Size = new Vector2(115, 100) },
            [new(new(50, -1), new(100, 40), -Vector2.One, default), new(new(20, -1), new(60, 40), -Vector2.One, default)],
            [new(0, 0, 75, 40), new(75, 0, 40, 40)]
        },
        {
            "below the minimum total children keep their minimum and overflow",
            Row(control: true, expand: false) with { Size = new Vector2(50, 100) },
            [new(new(50, -1), new(100, 40), -Vector2.One, default), new(new(20, -1), new(60, 40), -Vector2.One, default)],
            [new(0, 0, 50, 40), new(50, 0, 20, 40)]
        },
        {
            "spare room beyond the preferred sizes goes by flexible size (1 : 3)",
            Row(control: true, expand: false),
            [new(-Vector2.One, new(50, 40), new(1, -1), default), new(-Vector2.One, new(50, 40), new(3, -1), default)],
            [new(0, 0, 100, 40), new(100, 0, 200, 40)]
        },
        {
            "centred: the block of children and each child across the row",
            Row(control: true, expand: false, alignment: TextAnchor.MiddleCenter, spacing: 10), [Item.Preferring(50, 40), Item.Preferring(70, 20)],
            [new(85, 30, 50, 40), new(145, 40, 70, 20)]
        },
        {
            "lower right",
            Row(control: true, expand: false, alignment: TextAnchor.LowerRight, spacing: 10), [Item.Preferring(50, 40), Item.Preferring(70, 20)],
            [new(170, 60, 50, 40), new(230, 80, 70, 20)]
        },
        {
            "without control the children keep their own sizes and are only moved",
            Row(control: false, expand: false, alignment: TextAnchor.MiddleCenter), [Item.Sized(40, 30), Item.Sized(60, 50)],
            [new(100, 35, 40, 30), new(140, 25, 60, 50)]
        },
        {
            "force expand without control widens the cells, and each child is aligned in its cell",
            Row(control: false, expand: false, alignment: TextAnchor.MiddleCenter) with { ExpandWidth = true }, [Item.Sized(40, 30), Item.Sized(60, 50)],
            [new(50, 35, 40, 30), new(190, 25, 60, 50)]
        },
        {
            "a column: preferred heights from the top, widths filling the padding",
            new Linear(true, new Vector2(100, 300), new RectOffset(5, 5, 10, 10), 4, TextAnchor.UpperLeft, true, true, true, false),
            [Item.Preferring(-1, 50), Item.Preferring(-1, 80)],
            [new(5, 10, 90, 50), new(5, 64, 90, 80)]
        },
        {
            "a column at the lower centre, children at their preferred widths",
            new Linear(true, new Vector2(100, 300), new RectOffset(5, 5, 10, 10), 4, TextAnchor.LowerCenter, true, true, false, false),
            [Item.Preferring(40, 50), Item.Preferring(60, 80)],
            [new(30, 156, 40, 50), new(20, 210, 60, 80)]
        },
    };

    /// <summary>
    /// In the case of force expand without control, the 200 spare is shared equally, so the cells
    /// are 140 and 160 wide; the children sit at (140 - 40) / 2 = 50 and 140 + (160 - 60) / 2 =
    /// 190. In the lower column the block is 50 + 4 + 80 = 134 high and ends at the padding, so it
    /// starts at 300 - 10 - 134 = 156, and the narrower child is at 5 + (90 - 40) / 2 = 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinearCases))]
    public void LinearGroupsPlaceTheirChildren(string because, Linear settings, Item[] items, Rect[] expected)
    {
        var group = CreateRect("Group", CreateCanvas("Canvas"), 0, 0, settings.Size.X, settings.Size.Y);
        LinearLayout layout = settings.Vertical ? group.AddComponent<ColumnLayout>() : group.AddComponent<RowLayout>();
        (layout.Padding, layout.Spacing, layout.ChildAlignment) = (settings.Padding, settings.Spacing, settings.Alignment);
        (layout.ChildControlWidth, layout.ChildControlHeight) = (settings.ControlWidth, settings.ControlHeight);
        (layout.ChildForceExpandWidth, layout.ChildForceExpandHeight) = (settings.ExpandWidth, settings.ExpandHeight);
        // Children are placed in the order they are added, which must be the order of the expected
        // rectangles.
        var children = items.Select((item, i) => AddItem(group, $"Child {i}", item)).ToArray();

        Frame();

        AssertLayout(because, settings.Size.Y, expected, children);
    }

    /// <summary>
    /// The padding leaves 190x140. Three columns need 3 * 50 + 2 * 10 = 170 and fit, four would
    /// need 230. In the centred case two columns and three rows make a block of 110x130, whose
    /// corner is at 5 + 40 = 45 and 5 + 5 = 10; the first cell is its lower right one at (105,
    /// 100), and filling goes left, then up.
    /// </summary>
    public static TheoryData<string, GridConstraint, GridCorner, GridAxis, TextAnchor, Rect[]> GridCases => new()
    {
        // 5 cells of 50x40, spacing 10 across and 5 down, padding 5 all round, in a 200x150 group.
        {
            "as many columns as fit (3), rows filled first from the upper left",
            GridConstraint.Flexible, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft,
            [new(5, 5, 50, 40), new(65, 5, 50, 40), new(125, 5, 50, 40), new(5, 50, 50, 40), new(65, 50, 50, 40)]
        },
        {
            "two columns from the lower right, the block centred",
            GridConstraint.FixedColumnCount, GridCorner.LowerRight, GridAxis.Horizontal, TextAnchor.MiddleCenter,
            [new(105, 100, 50, 40), new(45, 100, 50, 40), new(105, 55, 50, 40), new(45, 55, 50, 40), new(105, 10, 50, 40)]
        },
        {
            "two rows, columns filled first",
            GridConstraint.FixedRowCount, GridCorner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft,
            [new(5, 5, 50, 40), new(5, 50, 50, 40), new(65, 5, 50, 40), new(65, 50, 50, 40), new(125, 5, 50, 40)]
        },
    };

    /// <summary>
    /// The constraint count is 2 in all cases, yet the flexible case expects three columns, so the
    /// count must have no effect there.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridGroupsFillCellsFromTheStartCorner(string because, GridConstraint constraint, GridCorner corner, GridAxis axis, TextAnchor alignment, Rect[] expected)
    {
        var group = CreateRect("Grid", CreateCanvas("Canvas"), 0, 0, 200, 150);
        var grid = group.AddComponent<GridLayout>();
        (grid.CellSize, grid.Spacing, grid.Padding) = (new Vector2(50, 40), new Vector2(10, 5), new RectOffset(5, 5, 5, 5));
        (grid.Constraint, grid.ConstraintCount, grid.StartCorner, grid.StartAxis, grid.ChildAlignment) = (constraint, 2, corner, axis, alignment);
        // The children's own 10x10 differs from the 50x40 cell, so a match proves that the grid
        // resized them.
        var children = Enumerable.Range(0, 5).Select(i => AddItem(group, $"Cell {i}", Item.Sized(10, 10))).ToArray();

        Frame();

        AssertLayout(because, 150, expected, children);
    }

    [Fact]
    public void ChildrenThatAreInactiveOrIgnoreLayoutTakeNoRoomAndAreLeftWhereTheyAre()
    {
        var group = CreateRect("Group", CreateCanvas("Canvas"), 0, 0, 300, 100);
        // No settings are changed, so the expected shares also pin the row's defaults: children
        // are controlled and expanded in both directions.
        group.AddComponent<RowLayout>();
        var first = AddItem(group, "First", Item.Free);
        var hidden = AddItem(group, "Hidden", Item.Sized(20, 20));
        var overlay = AddItem(group, "Overlay", Item.Sized(30, 30));
        var last = AddItem(group, "Last", Item.Free);
        hidden.SceneObject.SetActive(false);
        overlay.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        Frame();

        AssertLayout("two children share the row", 100, [new(0, 0, 150, 100), new(150, 0, 150, 100)], [first, last]);
        // The ignored child keeps the size it was created with, while the others are stretched to
        // the row's height.
        Assert.Equal(new Vector2(30, 30), overlay.Size);

        // The row must notice the activation by itself: the shares go from 300 / 2 = 150 to 300 /
        // 3 = 100, and the child's own 20x20 is replaced.
        hidden.SceneObject.SetActive(true);
        Frame();

        AssertLayout("a shown child takes its share at once", 100, [new(0, 0, 100, 100), new(100, 0, 100, 100), new(200, 0, 100, 100)], [first, hidden, last]);
    }

    [Fact]
    public void NestedGroupsReportTheirChildrenAndAFitterSizesTheWholeToThem()
    {
        // A card: a column of a title and a row of two buttons, sized to its content by a fitter.
        var card = CreateRect("Card", CreateCanvas("Canvas"), 0, 0, 10, 10);
        // Without forced height the title and the row keep their preferred heights. The card
        // starts at 10x10, so its final size can only come from the fitter.
        var column = card.AddComponent<ColumnLayout>();
        (column.Padding, column.Spacing, column.ChildForceExpandHeight) = (new RectOffset(10, 10, 10, 10), 8, false);
        var fitter = card.AddComponent<SizeToContent>();
        (fitter.HorizontalFit, fitter.VerticalFit) = (FitMode.PreferredSize, FitMode.PreferredSize);

        var title = CreateRect("Title", card, 0, 0, 0, 0).AddComponent<Text>();
        (title.Value, title.FontSize) = ("Settings", 20); // 8 x 10 wide, 25 high
        // Created with zero size: its width and height come from the column, which asks the row's
        // own layout what its buttons need.
        var row = CreateRect("Buttons", card, 0, 0, 0, 0);
        var rowLayout = row.AddComponent<RowLayout>();
        (rowLayout.Spacing, rowLayout.ChildForceExpandWidth) = (6, false);
        var ok = AddItem(row, "OK", Item.Preferring(70, 30));
        var cancel = AddItem(row, "Cancel", Item.Preferring(90, 30));

        Frame();

        // Row: 70 + 6 + 90 = 166 wide; card: 166 + 20 wide, 10 + 25 + 8 + 30 + 10 high.
        Assert.Equal(new Vector2(186, 83), card.UIRect!.Size);
        AssertLayout("column", 83, [new(10, 10, 166, 25), new(10, 43, 166, 30)], [title.UIRect, row.UIRect!]);
        // World y runs up, so the row's bottom edge is at 83 - 43 - 30 = 10, and Cancel starts at
        // 10 + 70 + 6 = 86.
        Assert.Equal(new Rect(10, 10, 70, 30), ok.WorldRect);
        Assert.Equal(new Rect(86, 10, 90, 30), cancel.WorldRect);

        // At 240 wide the title overtakes the 166 of the buttons and now sets the card's width,
        // 240 + 20 = 260; the row is stretched to match and the height stays at 83.
        title.Value = "Audio and video settings"; // 24 x 10
        Frame();

        Assert.Equal(new Vector2(260, 83), card.UIRect!.Size);
        Assert.Equal(new Rect(10, 10, 240, 30), row.UIRect!.WorldRect);
    }

    private static UIRect AddItem(SceneObject parent, string name, Item item)
    {
        var child = CreateRect(name, parent, 0, 0, item.Size.X, item.Size.Y);
        // One value other than -1 is enough to add the element, as in a minimum of (50, -1); the
        // remaining -1 values are passed on and mean "none". With no element at all, the group
        // sees just the rectangle.
        if (item.Min != -Vector2.One || item.Preferred != -Vector2.One || item.Flexible != -Vector2.One)
        {
            var element = child.AddComponent<LayoutElement>();
            (element.MinWidth, element.MinHeight) = (item.Min.X, item.Min.Y);
            (element.PreferredWidth, element.PreferredHeight) = (item.Preferred.X, item.Preferred.Y);
            (element.FlexibleWidth, element.FlexibleHeight) = (item.Flexible.X, item.Flexible.Y);
        }

        return child.UIRect!;
    }

    /// <summary>Compares world rectangles with the table's, written from the top-left corner of a group <paramref name="height"/> high.</summary>
    internal static void AssertLayout(string because, float height, Rect[] expected, UIRect[] children)
    {
        // Flips y within the group: in one 83 high, a rectangle with its upper edge at 73 gets the
        // top 83 - 73 = 10. This holds only while the group's lower-left corner is at the world
        // origin.
        var actual = children.Select(c => c.WorldRect).Select(r => new Rect(r.X, height - r.YMax, r.Width, r.Height)).ToArray();
        // Pairs rectangles by position and prints both whole lists on failure, since one misplaced
        // child often shifts those after it.
        Assert.True(expected.Zip(actual).All(p => Near(p.First, p.Second)),
            $"{because}:\n expected {string.Join(", ", expected)}\n actual   {string.Join(", ", actual)}");
    }

    /// <summary>
    /// The tolerance of 0.01 absorbs float rounding from dividing room among children.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
}
