/*
 * Checks how a UIRect turns anchors, pivot, position and size into a world rectangle, and how
 * CanvasScale and the screen size affect it. Tests set up a tree, run Frame(), and compare
 * WorldRect with hand-computed rectangles on a screen whose origin is the lower-left corner. Some
 * also compare the rectangles of the draw commands, so that what is drawn cannot drift from what
 * the transforms report. AssertRect does the comparison with a small tolerance, because scales and
 * rotations are not exact in floating point.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests : UITest
{
    /// <summary>
    /// Size is the anchor span times the parent size plus the size delta; the pivot point lies at
    /// the pivot's share of that span plus the position. In the row expecting (20, 560, 760, 30)
    /// the width is 800 - 40 = 760 and the pivot point is (400, 600 - 10), so the left edge is 400
    /// - 380 = 20 and the bottom 590 - 30 = 560.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> rectangle on an 800x600 screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(350, 275, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 800, 600) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 780, 560) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(10, 530, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), new Rect(745, 5, 50, 50) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-40, 30), new Rect(20, 560, 760, 30) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), Vector2.Zero, new(100, 100), new Rect(300, 200, 100, 100) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(4, 6), Vector2.Zero, new Rect(204, 6, 400, 300) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var canvas = CreateCanvas("Canvas");
        var child = new SceneObject("Child", rect: true);
        child.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = child.UIRect!;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        // The image gives the rectangle a draw command, so that the drawn position can be checked
        // against the same expected value.
        var image = child.AddComponent<Image>();

        Frame();

        AssertRect(expected, rect.WorldRect);
        AssertRect(expected, RenderPipeline.Current.Commands.ToArray().Single(c => c.Source == image.SceneObject).Rect);
    }

    [Fact]
    public void NestedRectanglesFollowTheirParent()
    {
        var canvas = CreateCanvas("Canvas");
        var parent = CreateRect("Parent", canvas, 100, 100, 200, 200);
        var child = new SceneObject("Child", rect: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = child.UIRect!;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (new Vector2(0.5f, 0), new Vector2(1, 0.5f), Vector2.Zero);
        var grandChild = CreateRect("GrandChild", child, 10, 10, 20, 20);

        Frame();

        // The anchors cover the right half and the lower half of the parent: x = 100 + 0.5 x 200 =
        // 200, y = 100, size 100x100. The grandchild then adds its own offset of 10 to that
        // corner.
        AssertRect(new Rect(200, 100, 100, 100), rect.WorldRect);
        AssertRect(new Rect(210, 110, 20, 20), grandChild.UIRect!.WorldRect);
    }

    /// <summary>
    /// Has no expected numbers: it compares the drawn rectangles with the ones from the transforms,
    /// under settings chosen to expose a difference. These are uneven screen ratios, off-centre
    /// pivots, a negative scale and a rotation.
    /// </summary>
    [Fact]
    public void DrawnRectanglesMatchTheTransformsUnderScalesPivotsAndRotation()
    {
        (Screen.Width, Screen.Height) = (1000, 700);
        var canvas = CreateCanvas("Canvas");
        var scaler = canvas.AddComponent<CanvasScale>();
        (scaler.UiScaleMode, scaler.ReferenceResolution) = (ScaleMode.ScaleWithScreenSize, new Vector2(800, 600));
        var panel = CreateImage("Panel", canvas, 50, 40, 300, 200);
        var panelRect = panel.UIRect;
        (panelRect.Pivot, panelRect.LocalScale) = (new Vector2(0.3f, 0.7f), new Vector3(1.5f, -0.5f, 1));
        // Before scaling this child is 0.7 x 300 - 10 = 200 wide and 0.5 x 200 + 4 = 104 high; the
        // panel's scale of 1.5 and -0.5 then stretches it across and flips it vertically.
        var child = CreateImage("Child", panel.SceneObject, 0, 0, 0, 0).UIRect;
        (child.AnchorMin, child.AnchorMax, child.Pivot, child.SizeDelta, child.AnchoredPosition) = (new Vector2(0.2f, 0.1f), new Vector2(0.9f, 0.6f), new Vector2(1, 0), new Vector2(-10, 4), new Vector2(7, -3));
        var turned = CreateImage("Turned", panel.SceneObject, 10, 10, 40, 40).UIRect;
        // A quarter turn keeps the edges parallel to the axes, so a Rect can still describe the
        // result exactly.
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        CreateImage("Under turned", turned.SceneObject, 5, 5, 10, 10);

        Frame();

        foreach (var drawn in RenderPipeline.Current.Commands.ToArray())
        {
            AssertRect(drawn.Source!.UIRect!.WorldRect, drawn.Rect);
        }
    }

    /// <summary>
    /// The scale is the smaller of the two screen-to-reference ratios, so neither axis is cut off.
    /// For 720x1280 they are 720 / 1280 = 0.5625 and 1280 / 720 = 1.78, and the width decides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 800, 1f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(2560, 1440, 2f)]
    public void AFittedCanvasKeepsTheWholeReferenceResolutionOnTheScreen(int width, int height, float scale)
    {
        (Screen.Width, Screen.Height) = (width, height);
        var scaler = CreateCanvas("Canvas").AddComponent<CanvasScale>();
        (scaler.UiScaleMode, scaler.ReferenceResolution) = (ScaleMode.FitReference, new Vector2(1280, 720));

        // Read without a Frame() first: the factor has to be right as soon as the mode and
        // reference resolution are set.
        Assert.Equal(scale, scaler.ScaleFactor, 4);
    }

    [Fact]
    public void ResizingTheScreenResizesRootCanvasesAndStretchedChildren()
    {
        var canvas = CreateCanvas("Canvas");
        var child = new SceneObject("Panel", rect: true);
        child.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = child.UIRect!;
        rect.Stretch();
        // On a stretched rectangle a negative size delta is a margin, here 10 on every side, and
        // it must stay 10 when the screen changes.
        rect.SizeDelta = new Vector2(-20, -20);
        Frame();
        AssertRect(new Rect(10, 10, 780, 580), rect.WorldRect);

        (Screen.Width, Screen.Height) = (1000, 500);
        Frame();

        AssertRect(new Rect(0, 0, 1000, 500), canvas.UIRect!.WorldRect);
        AssertRect(new Rect(10, 10, 980, 480), rect.WorldRect);
    }

    /// <summary>
    /// The match value blends the two ratios by powers: width ratio^(1 - match) x height
    /// ratio^match. At 1600x600 the ratios are 2 and 1, so 0 gives 2, 1 gives 1, and 0.5 gives the
    /// square root of 2, not the plain average of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    [InlineData(400, 300, 0.5f, 0.5f)]
    public void ScalerFitsTheReferenceResolutionToTheScreen(int width, int height, float match, float expectedScale)
    {
        (Screen.Width, Screen.Height) = (width, height);
        var canvas = CreateCanvas("Canvas");
        var scaler = canvas.AddComponent<CanvasScale>();
        (scaler.UiScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight) = (ScaleMode.ScaleWithScreenSize, new Vector2(800, 600), match);
        var child = new SceneObject("Centered", rect: true);
        child.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        child.UIRect!.SizeDelta = new Vector2(100, 50);

        Frame();

        Assert.Equal(expectedScale, scaler.ScaleFactor, 4);
        // World rectangles are in screen pixels, so the child's 100x50 canvas units grow with the
        // scale while its centre stays in the middle of the screen.
        var size = new Vector2(100, 50) * expectedScale;
        AssertRect(new Rect(width / 2f - size.X / 2, height / 2f - size.Y / 2, size.X, size.Y), child.UIRect.WorldRect);
        // Whatever the scale, the root canvas still covers exactly the screen.
        AssertRect(new Rect(0, 0, width, height), canvas.UIRect!.WorldRect);
    }

    /// <summary>
    /// Each edge and size may differ by less than 0.01. A NaN fails too, because comparisons with
    /// it are false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
            MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
