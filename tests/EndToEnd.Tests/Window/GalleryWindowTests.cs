using System.Diagnostics;
using StbImageSharp;

namespace EndToEnd.Tests.Window;

/// <summary>The executable in its real window on the UI gallery, photographed as a person would see it.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gallery-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void GalleryIsDrawnWithChineseGlyphs()
    {
        var screenshot = Path.Combine(m_Folder, "gallery.png");
        var (exitCode, output) = RunShell(
            "--scene", Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "UIGallery.json"),
            "--data-dir", Path.Combine(m_Folder, "data"), "--width", "1280", "--height", "720",
            "--screenshot", screenshot, "--screenshot-frame", "5");

        Assert.True(exitCode == 0, output);
        Assert.Contains($"Screenshot of frame 5 saved to {screenshot}", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Not blank: a screen of widgets has many colours, not one background.
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours on screen");

        // The row labels of the controls panel start with seven different Chinese characters, each 18 pixels wide:
        // the panel is centred with its neighbour (x = 110) below the header (y = 96), its rows 48 high 10 apart inside
        // a padding of 16. Boxes drawn for missing glyphs (or nothing) would make these cells empty or all alike.
        var cells = Enumerable.Range(0, 7).Select(row => InkOf(image, 126, 112 + 58 * row, 18, 48)).ToArray();
        Assert.All(cells, cell => Assert.True(cell.Count(ink => ink) > 20, "a label cell without ink"));
        for (var a = 0; a < cells.Length; a++)
        {
            for (var b = a + 1; b < cells.Length; b++)
            {
                Assert.False(cells[a].SequenceEqual(cells[b]), $"the first characters of rows {a} and {b} look the same");
            }
        }
    }

    [Fact]
    public void WithoutADisplayItSaysHowToRunInOneLine()
    {
        var (exitCode, output) = RunShell(withDisplay: false, "--scene", Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "UIGallery.json"),
            "--data-dir", Path.Combine(m_Folder, "data"));

        Assert.Equal(3, exitCode);
        Assert.Equal(
            "[Error] Shell : No display found (DISPLAY is not set or its X server is not running): run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/Shell",
            output.Trim());
    }

    /// <summary>Pixels clearly brighter than the panel behind the text (light text on a dark panel).</summary>
    private static bool[] InkOf(ImageResult image, int x0, int top, int width, int height)
    {
        var ink = new bool[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((top + y) * image.Width + x0 + x) * 3;
                ink[y * width + x] = image.Data[i] > 110 && image.Data[i + 1] > 110;
            }
        }

        return ink;
    }

    private static (int ExitCode, string Output) RunShell(params string[] arguments) => RunShell(withDisplay: true, arguments);

    /// <summary>Runs the shell; with a display it uses the tests' own (xvfb-run in CI) or wraps the run in xvfb-run.</summary>
    private static (int ExitCode, string Output) RunShell(bool withDisplay, params string[] arguments)
    {
        var shell = Path.Combine(AppContext.BaseDirectory, "Shell.dll");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = withDisplay && !hasDisplay ? new ProcessStartInfo("xvfb-run") : new ProcessStartInfo("dotnet");
        if (start.FileName == "xvfb-run")
        {
            foreach (var argument in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.ArgumentList.Add(shell);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the shell did not exit within 60 s");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
