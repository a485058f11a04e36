/*
 * Draws scenes in the shared window and compares the pixels read back, and checks the font's
 * measuring, atlas and choice of face, partly against raylib's own font loader. Picture tests
 * build a canvas, fill it through AddImage or WhiteLine and call Screenshot, which steps the
 * engine and returns a lookup of colors by window position. Canvas y runs up and window y down, so
 * canvas y becomes 360 - y at the usual size. The window and its font outlive each test: a changed
 * size must be put back, and the font's counters are compared with values taken beforehand.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using TestSupport;
using Raylib = Raylib_cs.Raylib;
using EngineColor = Engine.Color;

namespace Engine.Desktop.Tests;

/// <summary>The real window under a (virtual) display: what the render list becomes on screen, and the font.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the context is already entered when
    /// the backend is attached.
    /// </summary>
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly WindowFixture m_Window;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("window-tests-").FullName;
    private readonly MemoryLogSink m_Log = new();

    public WindowTests(WindowFixture window)
    {
        m_Window = window;
        Log.SetSinks(m_Log);
        EngineLoop.Backend = window.Backend;
        window.Backend.InstallServices();
        // Screen follows the window at the next input poll; layout in tests starts from its real size.
        EngineLoop.Step(1f / 60);
    }

    public void Dispose()
    {
        m_Engine.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void DrawsTheRenderListWithCanvasYUpFlippedToTheWindow()
    {
        // The pixel positions below hold only at this size, so a window left resized by another
        // test fails here first.
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        // Lower-left corner of the canvas is the lower-left of the window.
        AddImage(canvas, new Rect(0, 0, 40, 20), EngineColor.Red);
        AddImage(canvas, new Rect(600, 340, 40, 20), EngineColor.Green);
        // Covers canvas x 300 to 340 and y 150 to 190. With the center unfilled its blue must not
        // appear: x 302 lies in the 4-pixel outline and x 320 shows the background.
        var outline = AddImage(canvas, new Rect(300, 150, 40, 40), EngineColor.Blue);
        (outline.FillCenter, outline.OutlineWidth, outline.OutlineColor) = (false, 4, EngineColor.White);
        // White as the image's color leaves the texture's yellow unchanged in the result.
        var textured = AddImage(canvas, new Rect(100, 100, 20, 20), EngineColor.White);
        textured.Texture = new Texture(2, 2);
        textured.Texture.Fill(new EngineColor(1, 1, 0));
        textured.Texture.Apply();

        var pixels = Screenshot();

        // Canvas y 0 to 20 is window y 340 to 360, so row 355 is inside the red image; without the
        // flip it would be background.
        Assert.Equal(Rgb(255, 0, 0), pixels(10, 355));
        Assert.Equal(Rgb(0, 255, 0), pixels(630, 5));
        Assert.Equal(Rgb(255, 255, 255), pixels(302, 190));
        Assert.Equal(Rgb(30, 30, 36), pixels(320, 190));
        Assert.Equal(Rgb(255, 255, 0), pixels(110, 250));
    }

    [Fact]
    public void ResizingTheWindowLaysTheCanvasOutAgain()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var corner = AddImage(canvas, new Rect(0, 0, 20, 20), EngineColor.Red);
        // Pinned by its upper-right corner to that of the canvas, the image has to move when the
        // window grows: its lower-left corner goes to 800 - 20 = 780 and 400 - 20 = 380.
        var rect = corner.UIRect;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (Vector2.One, Vector2.One, Vector2.One, Vector2.Zero);

        Raylib.SetWindowSize(800, 400);
        try
        {
            // The new size reaches Screen only some frames after the request, so frames run until
            // it shows.
            Assert.True(EngineFrames.RunUntilRealtime(() => Screen.Width == 800 && Screen.Height == 400, TimeSpan.FromSeconds(5)));
            var pixels = Screenshot();

            Assert.Equal(new Rect(780, 380, 20, 20), rect.WorldRect);
            Assert.Equal(Rgb(255, 0, 0), pixels(790, 10));
        }
        finally
        {
            // Other tests in the collection rely on 640 by 360, so the size is restored even after
            // a failure, and awaited for the same reason as above.
            Raylib.SetWindowSize(640, 360);
            EngineFrames.RunUntilRealtime(() => Screen.Width == 640 && Screen.Height == 360, TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public void AChangeOfSceneKeepsTheLastFrameOnScreenUntilTheNewSceneDrawsForABoundedTime()
    {
        SceneManager.LoadScene(SceneDocument.Parse("""{"name": "Launch", "objects": []}""", "Launch.json")!);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        AddImage(canvas, new Rect(0, 0, 640, 360), EngineColor.Red);
        // The red canvas has to be drawn once, or there would be no last frame to keep.
        EngineLoop.Step(1f / 60);

        // The new scene's content comes frames later, as a game's first procedure builds it.
        SceneManager.LoadScene(SceneDocument.Parse("""{"name": "Game", "objects": []}""", "Game.json")!);
        // Steps two frames in which the new scene has nothing to draw; the second must still be
        // red.
        var whileLoading = Screenshot();
        var game = new SceneObject("Canvas", rect: true);
        game.AddComponent<Canvas>();
        AddImage(game, new Rect(0, 0, 640, 360), EngineColor.Green);
        var loaded = Screenshot();
        SceneManager.LoadScene(SceneDocument.Parse("""{"name": "Empty", "objects": []}""", "Empty.json")!);
        // This scene never draws, so after the greatest number of held frames the green has to
        // give way to the background.
        EngineFrames.RunFrames(RenderPipeline.MaxHeldFrames);
        var empty = Screenshot();

        // Each lookup holds its own copy of the pixels, so the earlier pictures can still be read
        // after later frames.
        Assert.Equal(Rgb(255, 0, 0), whileLoading(320, 180));
        Assert.Equal(Rgb(0, 255, 0), loaded(320, 180));
        Assert.Equal(Rgb(30, 30, 36), empty(320, 180));
    }

    [Fact]
    public void ClipsDrawingToMasks()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var viewport = AddImage(canvas, new Rect(100, 100, 100, 100), EngineColor.Clear).SceneObject;
        viewport.AddComponent<ClipRect>();
        var inner = new SceneObject("Inner", rect: true);
        inner.Transform.SetParent(viewport.Transform, worldPositionStays: false);
        // Relative to the viewport at 100, this spans canvas 150 to 350 on both axes, of which the
        // clip leaves 150 to 200.
        Place(inner.UIRect!, new Rect(50, 50, 200, 200));
        inner.AddComponent<Image>().Color = EngineColor.Red;

        var pixels = Screenshot();

        // All three points lie inside the inner image, so only the clip can tell them apart: the
        // first is within it, the second to its right, the third above it.
        Assert.Equal(Rgb(255, 0, 0), pixels(190, 360 - 190));
        Assert.Equal(Rgb(30, 30, 36), pixels(210, 360 - 190));
        Assert.Equal(Rgb(30, 30, 36), pixels(190, 360 - 210));
    }

    [Fact]
    public void NewCharactersAreMeasuredAtOnceAndTheFrameThatDrawsThemBuildsTheAtlasOnce()
    {
        var font = m_Window.Backend.Font!;
        // The font is shared, so the test measures growth. The ten characters below must not be
        // required of it by a test that runs earlier, or fewer of them would count as new.
        var before = (font.GlyphCount, font.Rebuilds);

        // A frame's layout: each text brings its characters and is measured before anything is drawn.
        font.Require("热更新启动器");
        var advance = font.GetAdvance('热', 20);
        font.Require("热更新");
        font.Require("星海版本");
        font.GetAdvance('星', 20);

        // Six characters from the first text and four from the last; the second text brings none
        // that is new.
        Assert.Equal(before.GlyphCount + 10, font.GlyphCount);
        // Measuring must not build the atlas, or a frame with many new texts would build it many
        // times.
        Assert.Equal(before.Rebuilds, font.Rebuilds);
        // A Chinese character is about as wide as the font size, here 20.
        Assert.InRange(advance, 18, 22);
        Assert.InRange(font.GetAdvance('i', 20), 2, 12);
        Assert.Equal(font.GetAdvance('热', 40), 2 * advance, 1);
        Assert.InRange(font.GetLineHeight(20), 20, 30);

        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        foreach (var (value, y) in new[] { ("热更新启动器", 0), ("星海版本", 100) })
        {
            var label = new SceneObject("Label", rect: true);
            label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            Place(label.UIRect!, new Rect(0, y, 640, 100));
            var text = label.AddComponent<Text>();
            (text.Value, text.FontSize, text.Wrap) = (value, 40, false);
        }

        Screenshot();

        // Two labels and two frames, yet a single rebuild.
        Assert.Equal(before.Rebuilds + 1, font.Rebuilds);
    }

    [Fact]
    public void AdvancesAreTheOnesTheRasterizerGivesItsGlyphs()
    {
        var file = TrueTypeFile.Parse(File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"));
        using var font = new DesktopFont(file);
        var text = new string([.. Enumerable.Range(32, 95).Select(c => (char)c)]) + "中文热更新启动器，。！、“”…—￥";
        // The count is compared with the loader's glyph count below, so a character that occurs
        // twice may be listed only once.
        var codePoints = text.EnumerateRunes().Select(rune => rune.Value).Distinct().ToArray();
        font.Require(text);
        var atlas = Raylib.LoadFontFromMemory(".ttf", file.Data.ToArray(), DesktopFont.BaseSize, codePoints, codePoints.Length);
        try
        {
            const float Size = 30;
            // The loader fits the height from ascender to descender into BaseSize, while a text's
            // size counts the em. With ascender 900, descender -200 and 1000 units per em, size 30
            // is 1.1 * 30 = 33 pixels tall, and the factor is 33 / BaseSize.
            var atlasToScreen = (float)(file.Ascender - file.Descender) / file.UnitsPerEm * Size / DesktopFont.BaseSize;
            Assert.Equal(codePoints.Length, atlas.GlyphCount);
            for (var i = 0; i < atlas.GlyphCount; i++)
            {
                var glyph = GlyphAt(atlas, i);
                // Compared without tolerance: the measured advance must be the rasterizer's
                // whole-pixel advance times the factor, computed to the same float.
                Assert.True(glyph.AdvanceX * atlasToScreen == font.GetAdvance(glyph.Value, Size), $"advance of U+{glyph.Value:X4}");
            }
        }
        finally
        {
            Raylib.UnloadFont(atlas);
        }
    }

    [Fact]
    public void ARebuildThatRasterizesOnlyNewCharactersGivesTheAtlasRaylibsOwnLoaderGives()
    {
        var file = TrueTypeFile.Parse(File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"));
        using var font = new DesktopFont(file);
        font.Require("热更新");
        // Reading the atlas forces the first build; otherwise both calls of Require would end in
        // one rebuild and nothing would be reused.
        _ = font.Atlas;
        // Code points below and between the ones already rasterized, so the new glyphs are packed among the old ones.
        font.Require("启动器，。中");
        var atlas = font.Atlas;
        // The 95 printable ASCII characters and the nine required ones, 104 in all, sorted because
        // the glyphs are compared index by index.
        var codePoints = (Enumerable.Range(32, 95).Concat("热更新启动器，。中".Select(c => (int)c))).Order().ToArray();
        var reference = Raylib.LoadFontFromMemory(".ttf", file.Data.ToArray(), DesktopFont.BaseSize, codePoints, codePoints.Length);
        try
        {
            Assert.Equal(2, font.Rebuilds);
            Assert.Equal(reference.GlyphCount, atlas.GlyphCount);
            for (var i = 0; i < atlas.GlyphCount; i++)
            {
                // Comparing descriptions first makes a failure name the glyph that differs, which
                // the raw pixels below could not.
                Assert.Equal(Describe(reference, i), Describe(atlas, i));
            }

            Assert.Equal(Pixels(reference.Texture), Pixels(atlas.Texture));
        }
        finally
        {
            Raylib.UnloadFont(reference);
        }
    }

    private static unsafe string Describe(Raylib_cs.Font font, int index)
    {
        var (glyph, rec) = (font.Glyphs[index], font.Recs[index]);
        return $"U+{glyph.Value:X4} offset {glyph.OffsetX},{glyph.OffsetY} advance {glyph.AdvanceX} at {rec.X},{rec.Y} {rec.Width}x{rec.Height}";
    }

    /// <summary>
    /// Reads the texture back into a native image and copies its bytes to a managed array before
    /// the image is freed.
    /// </summary>
    private static unsafe byte[] Pixels(Raylib_cs.Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return new ReadOnlySpan<byte>(image.Data, size).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Keeps the pointer access in an unsafe method of its own, so that the test calling it need
    /// not be unsafe.
    /// </summary>
    private static unsafe Raylib_cs.GlyphInfo GlyphAt(Raylib_cs.Font font, int index) => font.Glyphs[index];

    [Fact]
    public void ChineseTextIsDrawnAsDistinctGlyphs()
    {
        WhiteLine("中文字形", 64);

        var pixels = Screenshot();

        // Each character fills its own 64-pixel cell; boxes for missing glyphs would all look alike.
        var cells = Enumerable.Range(0, 4).Select(i => Cell(pixels, i * 64, 260, 64, 100)).ToArray();
        Assert.All(cells, cell => Assert.True(cell.Count(p => p > 128) > 60, "a cell without ink"));
        // Starting b after a compares each pair once, six comparisons for four characters.
        for (var a = 0; a < cells.Length; a++)
        {
            for (var b = a + 1; b < cells.Length; b++)
            {
                Assert.False(cells[a].SequenceEqual(cells[b]), $"characters {a} and {b} look the same");
            }
        }
    }

    [Fact]
    public void AMixedLineTakesEachCharacterFromTheFirstFaceThatHasItAndDrawsEveryOne()
    {
        // Chinese, kana, Latin-1 accents and a star from the Chinese face; the rarer accents and a cross from the faces after it.
        const string Line = "中文 Latin é ő ṽẋ かな ★→✗";
        var font = m_Window.Backend.Font!;
        font.Require(Line);

        // Index 0 is the Chinese face, which comes first; higher numbers are the faces asked after
        // it.
        Assert.Equal(0, font.FaceIndexOf('中'));
        Assert.Equal(0, font.FaceIndexOf('か'));
        Assert.Equal(0, font.FaceIndexOf('L'));
        Assert.Equal(0, font.FaceIndexOf('é'));
        Assert.True(font.FaceIndexOf('ṽ') > 0, "ṽ from the Chinese face, which has none");
        Assert.True(font.FaceIndexOf('✗') > 0, "✗ from the Chinese face, which has none");
        WhiteLine(Line, 40);

        var pixels = Screenshot();

        // Walks along the line by the font's own advances, so a character drawn away from where it
        // was measured leaves too little ink in its cell.
        var pen = 0f;
        foreach (var c in Line)
        {
            var advance = font.GetAdvance(c, 40);
            if (c != ' ')
            {
                var ink = Cell(pixels, (int)pen, 260, Math.Max(1, (int)advance), 100).Count(p => p > 128);
                Assert.True(ink > 15, $"'{c}' drawn with {ink} pixels of ink");
            }

            pen += advance;
        }

        // A character without a glyph in any face would have logged a warning.
        Assert.Empty(m_Log.Warnings);
    }

    [Fact]
    public void ACharacterNoFaceHasIsLeftOutAndLoggedOnce()
    {
        var font = m_Window.Backend.Font!;

        font.Require("a\uE8F7b");
        // Asking again must not add a second warning. The font is shared, so no other test may ask
        // for this character earlier, or its one warning would already be spent.
        font.Require("\uE8F7");

        Assert.Equal(-1, font.FaceIndexOf(0xE8F7));
        Assert.Equal(0, font.GetAdvance(0xE8F7, 20));
        Assert.Equal(["Font : no font has a glyph for U+E8F7 '\uE8F7'; it is left out."], m_Log.Warnings);
    }

    /// <summary>One unwrapped white line along the window's top 100 pixels.</summary>
    private static void WhiteLine(string value, int fontSize)
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", rect: true);
        label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Canvas y 0 to 100 is window y 260 to 360, the rows the tests pass to Cell.
        Place(label.UIRect!, new Rect(0, 0, 640, 100));
        var text = label.AddComponent<Text>();
        (text.Value, text.FontSize, text.Color, text.Wrap) = (value, fontSize, EngineColor.White, false);
    }

    private static int[] Cell(Func<int, int, int> pixels, int x0, int y0, int width, int height)
    {
        var cell = new int[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The lowest byte is the blue part, enough for white text: full ink gives 255 and
                // the background 36.
                cell[y * width + x] = pixels(x0 + x, y0 + y) & 0xFF;
            }
        }

        return cell;
    }

    /// <summary>Draws two frames and returns the pixels of the second as 0xRRGGBB, window coordinates (y down).</summary>
    private Func<int, int, int> Screenshot()
    {
        // A fresh name for each picture, since one test may take several.
        var path = Path.Combine(m_Folder, Guid.NewGuid().ToString("N") + ".png");
        EngineLoop.Step(1f / 60);
        // The request comes before the step that is to write the file, and the file must exist
        // once that step returns.
        m_Window.Backend.RequestScreenshot(path);
        EngineLoop.Step(1f / 60);
        Assert.True(File.Exists(path), "no screenshot written");
        var image = Raylib.LoadImage(path);
        var width = image.Width;
        var height = image.Height;
        var colors = new int[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colors[y * width + x] = (c.R << 16) | (c.G << 8) | c.B;
            }
        }

        Raylib.UnloadImage(image);
        // The lookup reads the managed copy, so it stays valid after the image is unloaded. x must
        // stay below the width, as a larger one would read from the next row.
        return (x, y) => colors[y * width + x];
    }

    private static int Rgb(int r, int g, int b) => (r << 16) | (g << 8) | b;

    private static Engine.UI.Image AddImage(SceneObject parent, Rect rect, EngineColor color)
    {
        var child = new SceneObject("Image", rect: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Place(child.UIRect!, rect);
        var image = child.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static void Place(UIRect rect, Rect at)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at.Min;
        rect.SizeDelta = at.Size;
    }
}
