using System.Globalization;
using Engine;
using Engine.Desktop;

namespace Shell.Services;

/// <summary>
/// The window, or none with --headless: the display checked before any other service starts, the window opened once
/// they all have (their slow work goes on beside its creation), its screenshot, and the safe area it pretends to have.
/// </summary>
internal sealed class Window : IShellService
{
    /// <summary>Game pads the window library does not know, one entry a line in the controller database format, in the packaged folder.</summary>
    public const string PadMappingsFile = "pad-mappings.txt";

    /// <summary>The packaged text a release gives the window's title in, and its packaged icon.</summary>
    private const string TitleResource = "title.txt";

    private const string IconResource = "icon.png";

    private IFrameBackend? m_Backend;
    private ScreenshotCue? m_Cue;

    public IEnumerable<ShellOption> Options =>
    [
        new("--headless", "Run without a window (no input, no drawing).", ShellOptionKind.Flag, (options, text) => options.Headless = bool.Parse(text)),
        ShellOptions.Number("--width", "Window width in pixels.", DesktopOptions.DefaultWidth, min: 1, (options, value) => options.Width = value),
        ShellOptions.Number("--height", "Window height in pixels.", DesktopOptions.DefaultHeight, min: 1, (options, value) => options.Height = value),
        new("--title", "Window title (default: the game's, packaged as title.txt, else " + DesktopOptions.DefaultTitle + ").", ShellOptionKind.Text, (options, text) => options.Title = text),
        new("--font", "Font file (TrueType, OpenType or collection) to draw text with.", ShellOptionKind.File, (options, path) => options.FontPath = path),
        new("--screenshot", "Save a PNG of the window at --screenshot-frame, then quit.", ShellOptionKind.File, (options, path) => options.ScreenshotPath = path),
        ShellOptions.Number("--screenshot-frame", "The frame (from 1) that --screenshot saves.", 1, min: 1, (options, value) => options.ScreenshotFrame = value),
        new("--screenshot-after", "Count --screenshot-frame from the frame that logs the first line starting with this text, so the picture shows a moment rather than a time.",
            ShellOptionKind.Text, (options, text) => options.ScreenshotAfter = text),
        ShellOptions.Number("--screenshot-wait", "Seconds --screenshot-after waits for its line; without it by then, the run ends with no picture and exit code 1.",
            ShellOptions.DefaultScreenshotWaitSeconds, min: 1, (options, value) => options.ScreenshotWaitSeconds = value),
        new("--safe-area", "Pixels a phone's notch and bars would cover at the window's edges, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68, "
            + "to try layouts that keep clear of them (default: none, the whole window is safe).", ShellOptionKind.Text, (options, text) => options.SafeAreaInsets = ParseInsets(text) ?? default)
        {
            Problem = text => ParseInsets(text) == null ? $"--safe-area '{text}' is not four whole numbers of pixels, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68." : null,
        },
    ];

    /// <summary>Before any work: a run that cannot open its window says so at once, not after building and serving content.</summary>
    public int? Start(ShellRun run)
    {
        if (!run.Options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Log.Error("Shell : " + noDisplay);
            return 3;
        }

        return null;
    }

    /// <summary>
    /// The window unless --headless, its screenshot frame counted from the moment every service is ready when one
    /// finishes while the first frames show, or from the line --screenshot-after names.
    /// </summary>
    public int? Ready(ShellRun run)
    {
        var options = run.Options;
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
            {
                Log.Warning("Shell : --screenshot needs the window; a headless run draws nothing.");
            }

            Use(new HeadlessBackend(), options);
            return null;
        }

        var padMappings = Path.Combine(Application.PackagedResourcesPath, PadMappingsFile);
        var window = DesktopBackend.Open(
            new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = options.Title.Length > 0 ? options.Title : Application.LoadText(TitleResource)?.Trim() is { Length: > 0 } title ? title : DesktopOptions.DefaultTitle,
                IconPath = Path.Combine(Application.PackagedResourcesPath, IconResource),
                FontPath = options.FontPath,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
                ScreenshotCountWaits = options.ScreenshotAfter != null || run.FinishesWhileFramesShow,
                PadMappingsPath = File.Exists(padMappings) ? padMappings : null,
            },
            out var problem);
        if (window == null)
        {
            Log.Error("Shell : " + problem);
            return 3;
        }

        if (options.ScreenshotAfter is { } marker && options.ScreenshotPath != null)
        {
            var wait = options.ScreenshotWaitSeconds;
            m_Cue = new ScreenshotCue(marker, TimeSpan.FromSeconds(wait), window.StartScreenshotCount,
                () => run.Fail(1, $"Shell : no log line started with '{marker}' within {wait} s (--screenshot-wait); no screenshot was saved."));
            Log.AddSink(m_Cue);
        }
        else if (options.ScreenshotAfter == null && run.FinishesWhileFramesShow)
        {
            run.Counting += window.StartScreenshotCount;
        }

        Use(window, options);
        return null;
    }

    public void Stop()
    {
        m_Cue?.Dispose();
        m_Backend?.Shutdown();
    }

    private void Use(IFrameBackend backend, ShellOptions options)
    {
        m_Backend = backend;
        EngineLoop.Backend = backend;
        Screen.SafeAreaInsets = options.SafeAreaInsets;
    }

    private static RectOffset? ParseInsets(string text)
    {
        var parts = text.Split(',');
        var values = new int[4];
        if (parts.Length != 4)
        {
            return null;
        }

        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return new RectOffset(values[0], values[1], values[2], values[3]);
    }
}
