/*
 * Tests that paint order and pointer order agree for overlapping UI images, nested canvases,
 * groups, clip rects and world sprites. Each test builds a small scene through the UITest helpers,
 * runs a frame, then compares two results of that frame: the hits, nearest first, and the render
 * commands, last on top. TopmostAt drives most of them: it runs the frame itself, so the commands
 * read after it belong to the same scene state as the hit.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>What is drawn on top is what the pointer hits: one order for rendering and raycasting.</summary>
public sealed class DrawOrderTests : UITest
{
    /// <summary>
    /// Filled by the hit test and read again by tests that need the whole list. TopmostAt takes
    /// index 0 after every call, so it relies on a new hit test replacing the earlier hits.
    /// </summary>
    private readonly List<PointerHit> m_Hits = [];

    /// <summary>
    /// Gives the name of the nearest hit, or null when nothing is hit. The frame has to run before
    /// the hit test so that changes made since the last call count, and so that the commands match
    /// the hits.
    /// </summary>
    private string? TopmostAt(float x, float y)
    {
        var uiInput = UIInput.Current ?? CreateUIInput();
        Frame();
        uiInput.HitTestAll(new Vector2(x, y), m_Hits);
        return m_Hits.Count == 0 ? null : m_Hits[0].SceneObject.Name;
    }

    /// <summary>
    /// The tie at -5 shows that equal orders fall back to creation order: B's canvas is made
    /// second, so it wins.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "B")]
    [InlineData(1, 0, "A")]
    [InlineData(-5, -5, "B")]
    public void HigherSortingOrderDrawsAndHitsOnTop(int orderA, int orderB, string expected)
    {
        CreateImage("A", CreateCanvas("Canvas A", orderA), 0, 0, 800, 600);
        CreateImage("B", CreateCanvas("Canvas B", orderB), 0, 0, 800, 600);

        Assert.Equal(expected, TopmostAt(400, 300));
        var drawn = RenderPipeline.Current.Commands.ToArray().Select(c => c.Source!.Name).ToArray();
        Assert.Equal(expected, drawn[^1]);
    }

    /// <summary>
    /// Outer has order 2 and Other 3. Without the override the nested order 0 is ignored and 2
    /// applies, so Nested beats Outer but loses to Other. With it, -1 puts Nested under Outer, 10
    /// puts it over everything, and 3 ties with Other.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "Nested", "Other")]
    [InlineData(true, -1, "Outer", "Other")]
    [InlineData(true, 10, "Nested", "Nested")]
    [InlineData(true, 3, "Nested", "Nested")]
    public void NestedCanvasInheritsOrOverridesItsSorting(bool overrideSorting, int nestedOrder, string atOverlap, string atTripleOverlap)
    {
        var outer = CreateCanvas("Outer Canvas", 2);
        CreateImage("Outer", outer, 0, 0, 800, 600);
        // The nested canvas is built from a plain rect with only a Canvas added, so its hits come
        // through the raycaster of the outer canvas.
        var nested = CreateRect("Nested Canvas", outer, 0, 0, 800, 600);
        var canvas = nested.AddComponent<Canvas>();
        (canvas.OverrideSorting, canvas.SortingOrder) = (overrideSorting, nestedOrder);
        CreateImage("Nested", nested, 100, 100, 200, 200);
        CreateImage("Other", CreateCanvas("Other Canvas", 3), 150, 150, 20, 20);

        // At (110, 110) only Outer and Nested overlap; at (160, 160) the canvas of order 3 competes too. On equal
        // orders the nested canvas draws after the root one.
        Assert.Equal(atOverlap, TopmostAt(110, 110));
        Assert.Equal(atTripleOverlap, TopmostAt(160, 160));
    }

    [Fact]
    public void WithinACanvasLaterSiblingsAndChildrenAreOnTop()
    {
        var canvas = CreateCanvas("Canvas");
        var first = CreateImage("First", canvas, 0, 0, 400, 400);
        CreateImage("Second", canvas, 100, 100, 400, 400);
        CreateImage("Child of first", first.SceneObject, 150, 150, 20, 20);

        // The point lies in all three images. Second covers the child too, because a later sibling
        // is above the whole subtree of an earlier one.
        Assert.Equal("Second", TopmostAt(160, 160));
        // Moving First to the end takes its child along, so both now lie over Second.
        first.SceneObject.Transform.SetAsLastSibling();
        Assert.Equal("Child of first", TopmostAt(160, 160));
        // Here First and Second overlap but the child, which ends at 170, does not reach.
        Assert.Equal("First", TopmostAt(300, 300));
        Assert.Equal(["Second", "First", "Child of first"], RenderPipeline.Current.Commands.ToArray().Select(c => c.Source!.Name));
    }

    [Fact]
    public void PointerPassesThroughWhatIsNotARaycastTargetOrNotThere()
    {
        var canvas = CreateCanvas("Canvas");
        CreateImage("Below", canvas, 0, 0, 800, 600);
        var decoration = CreateImage("Decoration", canvas, 0, 0, 800, 600);
        // The three images above Below each drop out for a different reason: not a raycast target,
        // inactive object, disabled component.
        decoration.RaycastTarget = false;
        var hidden = CreateImage("Hidden", canvas, 0, 0, 800, 600);
        hidden.SceneObject.SetActive(false);
        var disabled = CreateImage("Disabled", canvas, 0, 0, 800, 600);
        disabled.Enabled = false;

        Assert.Equal("Below", TopmostAt(10, 10));
        // Checks the full list, since an excluded image must not turn up behind Below either.
        Assert.Equal(["Below"], m_Hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void CanvasGroupFadesLetsThePointerThroughAndLocksItsWidgets()
    {
        var canvas = CreateCanvas("Canvas");
        CreateImage("Below", canvas, 0, 0, 800, 600);
        var dialog = CreateImage("Dialog", canvas, 100, 100, 400, 300);
        var group = dialog.SceneObject.AddComponent<CanvasGroup>();
        // Positions are relative to the parent, so OK covers 110 to 210 across and 110 to 150 up,
        // and (150, 130) lies on it.
        var button = CreateImage("OK", dialog.SceneObject, 10, 10, 100, 40);
        var ok = button.SceneObject.AddComponent<Button>();
        var inner = button.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;

        group.Alpha = 0.5f;
        Assert.Equal("OK", TopmostAt(150, 130));
        // Alphas multiply down the tree: Below has no group and stays 1, Dialog gets 0.5, and OK
        // gets 0.5 * 0.5 = 0.25.
        Assert.Equal([1f, 0.5f, 0.25f], RenderPipeline.Current.Commands.ToArray().Select(c => c.Color.A));

        // The lock reaches the button through its parent's group, and the tint is expected to
        // change at once, with no frame in between.
        group.Interactable = false;
        Assert.False(ok.IsInteractable());
        Assert.Equal(ok.Colors.DisabledColor, button.Tint);
        group.BlocksRaycasts = false;
        Assert.Equal("Below", TopmostAt(150, 130));

        // Cuts the inner group off from the outer one: OK is usable and hit again, and its alpha
        // is its own 0.5 instead of 0.25.
        inner.IgnoreParentGroups = true;
        Assert.True(ok.IsInteractable());
        Assert.Equal("OK", TopmostAt(150, 130));
        Assert.Equal(0.5f, RenderPipeline.Current.Commands[^1].Color.A);
    }

    [Fact]
    public void CanvasWithoutRaycasterIsDrawnButNotHit()
    {
        CreateImage("Hittable", CreateCanvas("Canvas A", 0), 0, 0, 800, 600);
        CreateImage("Overlay", CreateCanvas("Canvas B", 1, raycaster: false), 0, 0, 800, 600);

        // Overlay has the higher order and covers the screen, yet the hit falls to the canvas
        // below because only that one has a raycaster.
        Assert.Equal("Hittable", TopmostAt(10, 10));
        Assert.Equal("Overlay", RenderPipeline.Current.Commands[^1].Source!.Name);
    }

    [Fact]
    public void EachRaycasterAnswersForItsOwnCanvasAndNestedOnesWithoutARaycaster()
    {
        var lower = CreateCanvas("Lower", 0);
        CreateImage("Lower image", lower, 0, 0, 800, 600);
        var upper = CreateCanvas("Upper", 1);
        CreateImage("Upper image", upper, 0, 0, 800, 600);
        var nested = CreateRect("Nested", upper, 0, 0, 100, 100);
        nested.AddComponent<Canvas>();
        CreateImage("Nested image", nested, 0, 0, 100, 100);
        // The raycaster is asked directly below, without TopmostAt, so the frame must be run by
        // hand.
        Frame();

        upper.GetComponent<PointerTargets>()!.HitTest(new Vector2(50, 50), m_Hits);

        // Lower image is under the point as well but belongs to another raycaster. The nested
        // canvas does not override its sorting, so its hit reports the order 1 of Upper.
        Assert.Equal(["Nested image", "Upper image"], m_Hits.Select(h => h.SceneObject.Name));
        Assert.Equal([1, 1], m_Hits.Select(h => h.SortingOrder));
    }

    [Fact]
    public void RectMaskClipsDrawingAndHitsOfItsChildren()
    {
        var canvas = CreateCanvas("Canvas");
        var viewport = CreateRect("Viewport", canvas, 100, 100, 200, 200);
        viewport.AddComponent<ClipRect>();
        // Spans 250 to 350 upwards while the viewport ends at 300, so only its lower half shows.
        // Outside starts at 400 and gets no command at all.
        var inside = CreateImage("Inside", viewport, 0, 150, 200, 100);
        CreateImage("Outside", viewport, 0, 300, 200, 50);

        Assert.Equal("Inside", TopmostAt(150, 290));
        // Height 320 is within the image's own rect but beyond the clip, so the clip alone rejects
        // it.
        Assert.Null(TopmostAt(150, 320));
        var commands = RenderPipeline.Current.Commands.ToArray();
        var drawn = Assert.Single(commands);
        Assert.Same(inside.SceneObject, drawn.Source);
        // The command keeps the full rect and carries the clip beside it; the rect is not cut down
        // to the visible part.
        Assert.Equal(new Rect(100, 100, 200, 200), drawn.Clip);
        Assert.Equal(new Rect(100, 250, 200, 100), drawn.Rect);
    }

    [Fact]
    public void WorldSpritesDrawFirstThenCameraCanvasesThenOverlays()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Blue;
        camera.OrthographicSize = 3;
        var front = new SceneObject("Sprite front").AddComponent<SpriteRenderer>();
        front.SortingOrder = 1;
        var back = new SceneObject("Sprite back").AddComponent<SpriteRenderer>();
        back.Transform.Position = new Vector3(1, 0, 0);
        // The orders, -10 here and 50 on the camera canvas, would give the opposite result if
        // compared, which shows that the render mode decides first.
        CreateImage("Overlay image", CreateCanvas("Overlay", -10), 0, 0, 10, 10);
        var cameraCanvas = CreateCanvas("Camera canvas", 50);
        var canvas = cameraCanvas.GetComponent<Canvas>()!;
        (canvas.RenderMode, canvas.WorldCamera) = (RenderMode.ScreenSpaceCamera, camera);
        CreateImage("Camera image", cameraCanvas, 0, 0, 10, 10);

        Frame();

        var list = RenderPipeline.Current;
        Assert.Equal(Color.Blue, list.ClearColor);
        Assert.Equal(["Sprite back", "Sprite front", "Camera image", "Overlay image"], list.Commands.ToArray().Select(c => c.Source!.Name));
        // 600 pixels show 6 world units: a 1x1 sprite at x = 1 is 100 pixels wide, 100 pixels right of centre.
        Assert.Equal(new Rect(450, 250, 100, 100), list.Commands[0].Rect);

        // Without an enabled camera the sprites are not drawn, and the camera canvas is sorted
        // among the overlays by order: -10, then 50.
        camera.Enabled = false;
        Frame();
        Assert.Equal(["Overlay image", "Camera image"], list.Commands.ToArray().Select(c => c.Source!.Name));
    }

    [Fact]
    public void SpritesDrawBySortingOrderAndThoseOfOneOrderInTheOrderTheyWereEnabled()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        // Pairs each letter with an order: a2 b0 c1 d0 e2 f1. Sorted with ties kept in sequence
        // this gives b d, c f, a e.
        var sprites = "abcdef".Zip([2, 0, 1, 0, 2, 1], (name, order) =>
        {
            var sprite = new SceneObject(name.ToString()).AddComponent<SpriteRenderer>();
            sprite.SortingOrder = order;
            return sprite;
        }).ToArray();
        string Drawn() => string.Concat(RenderPipeline.Current.Commands.ToArray().Select(c => c.Source!.Name));

        Frame();
        Assert.Equal("bdcfae", Drawn());

        // Enabled again, b is the last of its order.
        sprites[1].Enabled = false;
        // Enabling puts b behind d within order 0; the other orders keep their sequence.
        sprites[1].Enabled = true;
        Frame();
        Assert.Equal("dbcfae", Drawn());
    }
}
