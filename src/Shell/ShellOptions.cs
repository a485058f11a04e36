using System.Globalization;
using Engine.Desktop;
using Engine;
using Platform.CrashReporting;

namespace Shell;

/// <summary>
/// The command line's values, with the table of its options (<see cref="All"/>) that <see cref="ShellCommandLine"/>
/// reads them by; a new option is one property and one entry.
/// </summary>
internal sealed class ShellOptions
{
    private static readonly ShellOption[] s_All =
    [
        new("--headless", "Run without a window (no input, no drawing).", ShellOptionKind.Flag, (options, text) => options.Headless = bool.Parse(text)),
        // No default text: help would show the internal -1 beside the described default.
        Number("--frames", "Stop after this many frames (default: run until the application quits).", null, min: 0, (options, value) => options.Frames = value),
        new("--scene", "Scene document to open (default: the packaged start scene).", ShellOptionKind.File, (options, path) => options.ScenePath = path),
        new("--data-dir", "Persistent data folder (downloads, caches, saved state).", ShellOptionKind.Directory, (options, path) => options.DataDir = path),
        new("--packaged-dir", "Folder of the packaged resources (settings, scenes, content).", ShellOptionKind.Directory, (options, path) => options.PackagedDir = path),
        new("--host", "Host application: none, dev:FILE (development host file) or tcp:ADDRESS (external host on loopback, e.g. tcp:127.0.0.1:7800) "
            + "(default: the demo's development host beside the shell, when present, else the host file a release packages, when present, else none).",
            ShellOptionKind.Text, (options, text) => options.Host = HostChoice.Parse(text, out _)!.Value)
        {
            Default = () => File.Exists(DemoFiles.Host) ? "dev:" + DemoFiles.Host : File.Exists(DemoFiles.PackagedHost) ? "dev:" + DemoFiles.PackagedHost : "none",
            Problem = text => HostChoice.Parse(text, out var problem) == null ? problem : null,
        },
        new("--setting", "Development override of a packaged settings member, MEMBER=VALUE (repeatable), e.g. --setting cdnUrl=http://127.0.0.1:8600.",
            ShellOptionKind.Repeatable, (options, text) => options.m_SettingOverrides.Add(text))
        {
            Problem = text => Platform.Settings.SettingOverrides.Check(text) is { } problem ? "--setting " + problem : null,
        },
        new("--crash-endpoint", "Crash-report endpoint: the service's base URL with its project path (default: $SHELL_CRASH_ENDPOINT; unset turns reports off).",
            ShellOptionKind.Text, (options, text) => options.CrashEndpoint = text)
        {
            Problem = text => CrashReporter.IsEndpoint(text) ? null
                : $"--crash-endpoint '{CrashReporter.WithoutUserInfo(text)}' is not an absolute http or https URL with the service's project path, e.g. https://reports.example/42.",
        },
        new("--crash-app-id", "Application identifier issued by the crash-report service (default: $SHELL_CRASH_APP_ID).",
            ShellOptionKind.Text, (options, text) => options.CrashAppId = text),
        Number("--width", "Window width in pixels.", DesktopOptions.DefaultWidth, min: 1, (options, value) => options.Width = value),
        Number("--height", "Window height in pixels.", DesktopOptions.DefaultHeight, min: 1, (options, value) => options.Height = value),
        new("--title", "Window title (default: the game's, packaged as title.txt, else " + DesktopOptions.DefaultTitle + ").", ShellOptionKind.Text, (options, text) => options.Title = text),
        new("--font", "Font file (TrueType, OpenType or collection) to draw text with.", ShellOptionKind.File, (options, path) => options.FontPath = path),
        new("--screenshot", "Save a PNG of the window at --screenshot-frame, then quit.", ShellOptionKind.File, (options, path) => options.ScreenshotPath = path),
        Number("--screenshot-frame", "The frame (from 1) that --screenshot saves.", 1, min: 1, (options, value) => options.ScreenshotFrame = value),
        new("--screenshot-after", "Count --screenshot-frame from the frame that logs the first line starting with this text, so the picture shows a moment rather than a time.",
            ShellOptionKind.Text, (options, text) => options.ScreenshotAfter = text),
        Number("--screenshot-wait", "Seconds --screenshot-after waits for its line; without it by then, the run ends with no picture and exit code 1.",
            DefaultScreenshotWaitSeconds, min: 1, (options, value) => options.ScreenshotWaitSeconds = value),
        new("--diagnostics", "Open the diagnostics overlay at start, on the named tab (default: Console); F12 toggles it. "
            + "The packaged settings' \"diagnostics\" must allow it.", ShellOptionKind.OptionalText, (options, text) => options.Diagnostics = text)
        {
            HelpName = "TAB",
        },
        new("--safe-area", "Pixels a phone's notch and bars would cover at the window's edges, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68, "
            + "to try layouts that keep clear of them (default: none, the whole window is safe).", ShellOptionKind.Text, (options, text) => options.SafeAreaInsets = ParseInsets(text) ?? default)
        {
            Problem = text => ParseInsets(text) == null ? $"--safe-area '{text}' is not four whole numbers of pixels, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68." : null,
        },
        .. DevelopmentServices.Options,
    ];

    /// <summary>Long enough for a slow start, a download and the content stages; short enough that a mistyped line ends the run.</summary>
    public const int DefaultScreenshotWaitSeconds = 60;

    private readonly List<string> m_SettingOverrides = [];
    private readonly List<string> m_DevCdnFaults = [];

    private ShellOptions()
    {
    }

    /// <summary>Every option of the shell, in the order help lists them (a span, as a list's interfaces cost their first use at start).</summary>
    public static ReadOnlySpan<ShellOption> All => s_All;

    public bool Headless { get; private set; }

    /// <summary>The overlay tab to open at start ("" for the first); null leaves the overlay closed.</summary>
    public string? Diagnostics { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Insets of the screen's safe area, in pixels.</summary>
    public RectOffset SafeAreaInsets { get; private set; }

    public string Title { get; private set; } = "";

    public string? FontPath { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int ScreenshotFrame { get; private set; }

    /// <summary>The start of the log line whose frame <see cref="ScreenshotFrame"/> counts from; null counts from the first frame.</summary>
    public string? ScreenshotAfter { get; private set; }

    /// <summary>Seconds the run waits for <see cref="ScreenshotAfter"/>'s line.</summary>
    public int ScreenshotWaitSeconds { get; private set; }

    /// <summary>Frames to run; negative runs until quit.</summary>
    public int Frames { get; private set; } = -1;

    public string? ScenePath { get; private set; }

    public string? DataDir { get; private set; }

    public string? PackagedDir { get; private set; }

    public HostChoice Host { get; private set; } = HostChoice.None;

    public IReadOnlyList<string> SettingOverrides => m_SettingOverrides;

    public string? CrashEndpoint { get; private set; } = Environment.GetEnvironmentVariable("SHELL_CRASH_ENDPOINT");

    public string? CrashAppId { get; private set; } = Environment.GetEnvironmentVariable("SHELL_CRASH_APP_ID");

    /// <summary>Content source folder the development CDN serves; null when it is off (always in a published client).</summary>
    public string? DevCdn { get; set; }

    public IReadOnlyList<string> DevCdnFaults => m_DevCdnFaults;

    public void AddDevCdnFault(string text) => m_DevCdnFaults.Add(text);

    /// <summary>How many origins (mirrors) the development CDN serves.</summary>
    public int DevCdnOrigins { get; set; } = 1;

    /// <summary>The options of an empty command line, which a reader fills in.</summary>
    public static ShellOptions WithDefaults()
    {
        var options = new ShellOptions();
        foreach (var option in All)
        {
            if (option.Default is { } text)
            {
                option.Read(options, text());
            }
        }

        return options;
    }

    internal static ShellOption Number(string name, string description, int? defaultValue, int min, Action<ShellOptions, int> set, int max = int.MaxValue) =>
        new(name, description, ShellOptionKind.WholeNumber, (options, text) => set(options, int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)))
        {
            Default = defaultValue is { } value ? () => value.ToString(CultureInfo.InvariantCulture) : null,
            Min = min,
            Max = max,
        };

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
