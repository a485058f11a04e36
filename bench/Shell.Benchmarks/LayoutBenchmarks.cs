/*
 * Builds a grid of cards under a canvas once, then times the layout pass over it in two states.
 * Both benchmarks call the same Rebuild; one first changes a single title, so the difference
 * between them is the cost of that change. Setup keeps the title to change and runs the changing
 * benchmark a few times before measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using TestSupport;

namespace Shell.Benchmarks;

/// <summary>
/// The layout pass over a grid of 100 cards (each a column of a title and a row of a button and a label, 500
/// laid-out objects): a frame's pass when nothing changed, and the rebuild of the whole grid after one title
/// changed. Both should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private const int Cards = 100;
    private readonly string[] m_Titles = ["关卡 Level 7", "关卡 Level 七十七"];
    private Text m_Title = null!;
    private int m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        (Screen.Width, Screen.Height) = (1280, 720);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var grid = Child("Grid", canvas);
        grid.UIRect!.Stretch();
        var layout = grid.AddComponent<GridLayout>();
        (layout.CellSize, layout.Spacing, layout.Padding) = (new Vector2(120, 64), new Vector2(6, 6), new RectOffset(10, 10, 10, 10));
        for (var i = 0; i < Cards; i++)
        {
            var card = Child("Card " + i, grid);
            card.AddComponent<Image>();
            var column = card.AddComponent<ColumnLayout>();
            (column.Padding, column.Spacing, column.ChildForceExpandHeight) = (new RectOffset(4, 4, 4, 4), 4, false);
            var title = Child("Title", card).AddComponent<Text>();
            (title.Value, title.FontSize) = ($"关卡 Level {i}", 14);
            // Keeps the title of card 0 only, because later rounds find the field already set.
            m_Title ??= title;
            var row = Child("Row", card);
            var rowLayout = row.AddComponent<RowLayout>();
            (rowLayout.Spacing, rowLayout.ChildForceExpandWidth) = (4, false);
            var button = Child("Button", row);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            var size = button.AddComponent<LayoutElement>();
            (size.PreferredWidth, size.PreferredHeight) = (60, 24);
            var label = Child("Label", row).AddComponent<Text>();
            (label.Value, label.FontSize) = ("开始", 14);
        }

        // Frames run before any measuring, so that laying out the newly built grid is not counted
        // in either benchmark.
        EngineFrames.RunFrames(3);
        // Four rounds lay out each of the two titles twice and leave m_Flip at 0 again.
        for (var i = 0; i < 4; i++)
        {
            RelayoutAfterATextChange();
        }
    }

    [Benchmark(Baseline = true)]
    public void PassWithNothingDirty() => LayoutPass.Rebuild();

    [Benchmark]
    public void RelayoutAfterATextChange()
    {
        // The XOR turns m_Flip from 0 to 1 and back, so the first call picks the second title and
        // the next call the first. The text therefore differs from the current one every time;
        // assigning an equal text might leave nothing to lay out.
        m_Title.Value = m_Titles[m_Flip ^= 1];
        LayoutPass.Rebuild();
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name, rect: true);
        // With worldPositionStays false the child keeps its local placement and takes its position
        // from the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
