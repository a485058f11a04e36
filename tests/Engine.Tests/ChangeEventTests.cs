/*
 * Builds a small tree, records each raised event as a line of text and compares the list with what
 * one change should give. Changes names the change and the expected lines, and the switch in
 * EachChangeIsRaisedOnceToItsEngine turns the name into an action, so a new case needs both a row
 * and an arm. The second test repeats a sibling change in two engines to show that a handler hears
 * only the one it was added in.
 */
using System.Numerics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// The changes of the tree, the screen and the font that the engine raises for what is built on it (the UI layout
/// follows them), each to the listeners of its own engine.
/// </summary>
public sealed class ChangeEventTests : EngineTest
{
    /// <summary>Each change and what it raises; a change that changes nothing raises nothing.</summary>
    public static TheoryData<string, string[]> Changes => new()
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
        { "screen resized", ["screen size"] },
        { "screen given the size it has", [] },
        { "safe area changed", ["safe area"] },
        { "safe area set as it is", [] },
        { "font metrics changed", ["font"] },
    };

    /// <summary>
    /// The name in the row must match an arm of the switch exactly; an unknown one throws instead
    /// of passing unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeIsRaisedOnceToItsEngine(string change, string[] expected)
    {
        var list = new SceneObject("List").Transform;
        var first = new SceneObject("First").Transform;
        var second = new SceneObject("Second").Transform;
        first.SetParent(list);
        second.SetParent(list);
        // Spare and Other stay at the root: one is moved into the list, the other is a second
        // parent to move to.
        var spare = new SceneObject("Spare").Transform;
        var other = new SceneObject("Other").Transform;
        var box = new SceneObject("Box", rect: true).UIRect!;
        // Set before the handlers are added, so that giving the same size again later is a change
        // that changes nothing.
        box.SizeDelta = new Vector2(50, 50);
        // Everything above would raise events of its own, so the handlers come only after the tree
        // is complete.
        var raised = new List<string>();
        Transform.ChildrenChanged += parent => raised.Add($"{parent.Name}'s children");
        // A null previous parent means the child was at the root.
        Transform.ParentChanged += (child, previous) => raised.Add($"{child.Name} moved from {previous?.Name ?? "the root"}");
        UIRect.SizeChanged += rect => raised.Add($"{rect.Name} resized");
        Screen.SizeChanged += () => raised.Add("screen size");
        Screen.SafeAreaChanged += () => raised.Add("safe area");
        Fonts.Changed += () => raised.Add("font");

        // Only picks the action; nothing changes until act runs. Some arms rest on the fresh
        // engine's values: a screen height other than 600 and safe area insets of zero.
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
            "screen resized" => () => Screen.Height = 600,
            "screen given the size it has" => () => Screen.Width = Screen.Width,
            "safe area changed" => () => Screen.SafeAreaInsets = new RectOffset(0, 0, 40, 0),
            "safe area set as it is" => () => Screen.SafeAreaInsets = default,
            "font metrics changed" => () => Fonts.Metrics = new FixedFontMetrics(),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();

        // Compares the whole list, so an event raised twice or an extra one of another kind fails
        // too. A new parent raises only ParentChanged, not ChildrenChanged for either parent.
        // Destroying or hiding a child is reported at once, as no engine frame runs here.
        Assert.Equal(expected, raised);
    }

    [Fact]
    public void AnEngineHearsOnlyTheChangesOfItsOwnTree()
    {
        var raised = new List<string>();
        // Added while the test's own engine is current, and so heard for that engine alone.
        Transform.ChildrenChanged += parent => raised.Add(parent.Name);
        var parent = new SceneObject("Here").Transform;
        // Makes a second engine current, so the objects below belong to it and their changes must
        // not reach the handler above.
        using (var elsewhere = TestEngine.Enter())
        {
            var there = new SceneObject("There").Transform;
            new SceneObject("Child").Transform.SetParent(there);
            there.GetChild(0).SetAsFirstSibling();
            // Returns to the test's engine before the using block disposes the other one; without
            // it the lines below would run in an engine that has ended.
            Context.Enter();
        }

        new SceneObject("Child").Transform.SetParent(parent);
        // This call raises the one expected entry, even though the child is alone and already
        // first. SetParent above raises ParentChanged, which is not recorded here.
        parent.GetChild(0).SetAsFirstSibling();

        Assert.Equal(["Here"], raised);
    }
}
