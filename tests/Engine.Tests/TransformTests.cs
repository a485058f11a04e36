using System.Numerics;
using TestSupport;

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
            Near(new Vector3(0, 3, 0), child.LocalPosition);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        }
        else
        {
            Near(new Vector3(4, 0, 0), child.LocalPosition);
            Near(new Vector3(10, 8, 0), child.Position);
            Near(new Vector3(2, 2, 2), child.LossyScale);
        }

        Assert.Same(parent, child.Parent);
        Assert.Equal([child], parent.Children);
        Assert.Same(parent, child.Root);
    }

    /// <summary>Each change of the tree and what it raises; a change that changes nothing raises nothing.</summary>
    public static TheoryData<string, string[]> TreeChanges => new()
    {
        { "child added", ["Spare moved from the root"] },
        { "child moved to another parent", ["Second moved from List"] },
        { "child taken to the root", ["Second moved from List"] },
        { "child given the parent it has", [] },
        { "child moved among its siblings", ["List's children"] },
        { "child hidden", ["List's children"] },
        { "child shown while shown", [] },
        { "child destroyed", ["List's children"] },
        { "rectangle resized", ["Box resized"] },
        { "rectangle given the size it has", [] },
        { "rectangle moved", [] },
        { "safe area changed", ["safe area"] },
        { "safe area set as it is", [] },
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void EachChangeOfTheTreeIsRaisedOnceToItsEngine(string change, string[] expected)
    {
        var list = new SceneObject("List").Transform;
        var first = new SceneObject("First").Transform;
        var second = new SceneObject("Second").Transform;
        first.SetParent(list);
        second.SetParent(list);
        var spare = new SceneObject("Spare").Transform;
        var other = new SceneObject("Other").Transform;
        var box = new SceneObject("Box", rect: true).UIRect!;
        box.SizeDelta = new Vector2(50, 50);
        var raised = new List<string>();
        Transform.ChildrenChanged += parent => raised.Add($"{parent.Name}'s children");
        Transform.ParentChanged += (child, previous) => raised.Add($"{child.Name} moved from {previous?.Name ?? "the root"}");
        UIRect.SizeChanged += rect => raised.Add($"{rect.Name} resized");
        Screen.SafeAreaChanged += () => raised.Add("safe area");

        Action act = change switch
        {
            "child added" => () => spare.SetParent(list),
            "child moved to another parent" => () => second.SetParent(other),
            "child taken to the root" => () => second.SetParent(null),
            "child given the parent it has" => () => second.SetParent(list),
            "child moved among its siblings" => second.SetAsFirstSibling,
            "child hidden" => () => second.SceneObject.SetActive(false),
            "child shown while shown" => () => second.SceneObject.SetActive(true),
            "child destroyed" => () => SceneObject.Destroy(second.SceneObject),
            "rectangle resized" => () => box.SizeDelta = new Vector2(60, 50),
            "rectangle given the size it has" => () => box.SizeDelta = new Vector2(50, 50),
            "rectangle moved" => () => box.AnchoredPosition = new Vector2(5, 5),
            "safe area changed" => () => Screen.SafeAreaInsets = new RectOffset(0, 0, 40, 0),
            "safe area set as it is" => () => Screen.SafeAreaInsets = default,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();

        Assert.Equal(expected, raised);
    }

    [Fact]
    public void AnEngineHearsOnlyTheChangesOfItsOwnTree()
    {
        var raised = new List<string>();
        Transform.ChildrenChanged += parent => raised.Add(parent.Name);
        var parent = new SceneObject("Here").Transform;
        using (var elsewhere = TestEngine.Enter())
        {
            var there = new SceneObject("There").Transform;
            new SceneObject("Child").Transform.SetParent(there);
            there.GetChild(0).SetAsFirstSibling();
            Context.Enter();
        }

        new SceneObject("Child").Transform.SetParent(parent);
        parent.GetChild(0).SetAsFirstSibling();

        Assert.Equal(["Here"], raised);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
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

        Assert.Equal(new Vector2(780, 310), panel.Size);
        Assert.Equal(new Vector3(-390, -295, 0), panel.LocalPosition);
        // A sized root puts its lower-left corner at the origin.
        Assert.Equal(new Rect(0, 0, 800, 600), canvas.WorldRect);
        Assert.Equal(new Rect(10, 5, 780, 310), panel.WorldRect);
        Assert.Equal(new Rect(-50, -20, 100, 40), button.Rect);
        Assert.Equal(new Rect(350, 140, 100, 40), button.WorldRect);
    }
}
