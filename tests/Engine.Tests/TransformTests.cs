/*
 * Checks transform parenting and anchored rectangles against numbers worked out by hand. The tests
 * build objects in code, set a parent, and read positions, scales or sizes straight back without
 * running a frame. Local and world values are both asserted, which covers the conversion in either
 * direction.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldPlacementOrLocalValues(bool worldPositionStays)
    {
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.LocalPosition = new Vector3(4, 0, 0);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(4, 0, 0), child.Position);
            // (4, 0, 0) less the parent's (10, 0, 0) is (-6, 0, 0); turned back by 90 degrees it
            // is (0, 6, 0), and divided by the scale of 2 it is (0, 3, 0).
            Near(new Vector3(0, 3, 0), child.LocalPosition);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        }
        else
        {
            Near(new Vector3(4, 0, 0), child.LocalPosition);
            // (4, 0, 0) doubled is (8, 0, 0), turned by 90 degrees (0, 8, 0), then moved by (10,
            // 0, 0).
            Near(new Vector3(10, 8, 0), child.Position);
            Near(new Vector3(2, 2, 2), child.LossyScale);
        }

        Assert.Same(parent, child.Parent);
        Assert.Equal([child], parent.Children);
        Assert.Same(parent, child.Root);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refusal must leave the hierarchy as it was.
        Assert.Null(a.Parent);
    }

    [Fact]
    public void RectangleFollowsTheParentThroughAnchorsPivotAndSizeDelta()
    {
        var canvas = new SceneObject("Canvas", rect: true).UIRect!;
        canvas.RootSize = new Vector2(800, 600);
        var panel = new SceneObject("Panel", rect: true).UIRect!;
        panel.Transform.SetParent(canvas, worldPositionStays: false);
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 0.5f);
        panel.SizeDelta = new Vector2(-20, 10);
        panel.Pivot = new Vector2(0, 0);
        panel.AnchoredPosition = new Vector2(10, 5);
        var button = new SceneObject("Button", rect: true).UIRect!;
        button.Transform.SetParent(panel, worldPositionStays: false);
        button.SizeDelta = new Vector2(100, 40);

        // The anchors span 800 by 300 of the canvas; adding the size delta (-20, 10) gives 780 by
        // 310.
        Assert.Equal(new Vector2(780, 310), panel.Size);
        // Measured from the canvas's pivot at its centre: (10, 5) - (400, 300).
        Assert.Equal(new Vector3(-390, -295, 0), panel.LocalPosition);
        // A sized root puts its lower-left corner at the origin.
        Assert.Equal(new Rect(0, 0, 800, 600), canvas.WorldRect);
        Assert.Equal(new Rect(10, 5, 780, 310), panel.WorldRect);
        Assert.Equal(new Rect(-50, -20, 100, 40), button.Rect);
        // The panel's centre is (10 + 390, 5 + 155) = (400, 160); less half the button's size,
        // (50, 20), that is (350, 140).
        Assert.Equal(new Rect(350, 140, 100, 40), button.WorldRect);
    }
}
