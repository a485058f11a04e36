/*
 * Runs Shell.dll as a separate process, has it save a picture of its window, and checks sample
 * pixels of that picture. Each test hands Screenshot a settings server and a log line to time the
 * picture by; Screenshot waits for the process to end and decodes the PNG. AssertColour and
 * BrightPixels then read the bytes through Pixel. Coordinates are absolute for a 1280x720 picture,
 * so a layout change means changing them.
 */
using System.Diagnostics;
using StbImageSharp;

namespace EndToEnd.Tests.Launch;

/// <summary>What a person sees: the launch panel and the retry dialog drawn in the real window (under Xvfb when there is no display).</summary>
public sealed class LaunchWindowTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("launch-window-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public async Task The_retry_dialog_is_drawn_centred_over_the_dimmed_panel_when_the_settings_server_is_unreachable()
    {
        var shot = await Screenshot("--setting", "cdnUrl=http://127.0.0.1:9", "--screenshot-after", "InitializeGameSetting Error: ");

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        AssertColour(shot, 640, 454, (232, 158, 46));
        AssertColour(shot, 400, 400, (33, 38, 56));
        AssertColour(shot, 361, 360, (232, 179, 89));
        Assert.True(BrightPixels(shot, 480, 330, 320, 36) > 200, "the retry message is not drawn");
        // Orange (232, 158, 46) does not count as bright, its green and blue being under 180, so
        // zero here means no light text lies on the button.
        Assert.True(BrightPixels(shot, 600, 436, 80, 36) == 0, "the button label should be dark on orange");
    }

    [Fact]
    public async Task The_panel_shows_the_settings_stage_tip_without_a_dialog_while_the_settings_are_fetched()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // A server that accepts and never answers keeps the settings stage running while the screenshot is taken.
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            // Nothing calls Accept: the operating system completes the handshake from the
            // listener's backlog, so the client connects and then waits for a reply.
            var shot = await Screenshot("--setting", $"cdnUrl=http://127.0.0.1:{port}", "--screenshot-after", "InitializeGameSetting URL: ");

            Assert.True(BrightPixels(shot, 560, 612, 160, 40) > 150, "the tip line is not drawn");
            // The retry test wants more than 200 bright pixels in this same rectangle; none here
            // shows that no message is drawn.
            Assert.Equal(0, BrightPixels(shot, 480, 330, 320, 36));
            // With the dialog open this pixel is orange, its red 232 against 18 here, so even a
            // tolerance of 40 tells them apart.
            AssertColour(shot, 640, 454, (18, 17, 32), tolerance: 40);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>The window 30 frames after the log line that <paramref name="args"/> name with --screenshot-after.</summary>
    private async Task<ImageResult> Screenshot(params string[] args)
    {
        var path = Path.Combine(m_Folder, "shot.png");
        var start = HasDisplay() ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("xvfb-run");
        if (!HasDisplay())
        {
            // The -screen text must stay one argument, because -s takes a single value to pass on
            // to Xvfb; -a picks a free display number.
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(arg);
            }
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        foreach (var arg in args.Concat(["--data-dir", Path.Combine(m_Folder, "data"), "--screenshot", path, "--screenshot-frame", "30"]))
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var shell = Process.Start(start)!;
        // Both reads start before the wait, since a child that fills an unread pipe would block
        // and never exit.
        var output = shell.StandardOutput.ReadToEndAsync();
        var errors = shell.StandardError.ReadToEndAsync();
        try
        {
            await shell.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        }
        finally
        {
            if (!shell.HasExited)
            {
                shell.Kill(entireProcessTree: true);
            }
        }

        Assert.True(File.Exists(path), await output + await errors);
        return ImageResult.FromMemory(await File.ReadAllBytesAsync(path), ColorComponents.RedGreenBlue);
    }

    private static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Three bytes per pixel, row by row: in a picture 1280 wide, (640, 454) starts at (454 *
        // 1280 + 640) * 3 = 1745280.
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertColour(ImageResult image, int x, int y, (int R, int G, int B) expected, int tolerance = 12)
    {
        var actual = Pixel(image, x, y);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"pixel ({x}, {y}) is {actual}, expected about {expected}");
    }

    private static int BrightPixels(ImageResult image, int x, int y, int width, int height)
    {
        var count = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var (r, g, b) = Pixel(image, column, row);
                count += r > 180 && g > 180 && b > 180 ? 1 : 0;
            }
        }

        return count;
    }
}
