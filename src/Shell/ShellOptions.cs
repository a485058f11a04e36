using System.Globalization;
using Engine;

namespace Shell;

/// <summary>
/// The command line's values, with the one table of its options (<see cref="All"/>) that <see cref="ShellCommandLine"/>
/// reads them by: the run's own and those the shell's services add. A new option is one property here and one entry in
/// the service that reads it.
/// </summary>
internal sealed class ShellOptions
{
    // The shell's own options, then each service's in the order of the services: one table for both readers and help.
    private static readonly ShellOption[] s_All =
    [
        // No default text: help would show the internal -1 beside the described default.
        Number("--frames", "Stop after this many frames (default: run until the application quits).", null, min: 0, (options, value) => options.Frames = value),
        .. ShellServices.Create(Task.CompletedTask).SelectMany(service => service.Options),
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

    public bool Headless { get; set; }

    /// <summary>The overlay tab to open at start ("" for the first); null leaves the overlay closed.</summary>
    public string? Diagnostics { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Insets of the screen's safe area, in pixels.</summary>
    public RectOffset SafeAreaInsets { get; set; }

    public string Title { get; set; } = "";

    public string? FontPath { get; set; }

    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; }

    /// <summary>The start of the log line whose frame <see cref="ScreenshotFrame"/> counts from; null counts from the first frame.</summary>
    public string? ScreenshotAfter { get; set; }

    /// <summary>Seconds the run waits for <see cref="ScreenshotAfter"/>'s line.</summary>
    public int ScreenshotWaitSeconds { get; set; }

    /// <summary>Frames to run; negative runs until quit.</summary>
    public int Frames { get; set; } = -1;

    public string? ScenePath { get; set; }

    public string? DataDir { get; set; }

    public string? PackagedDir { get; set; }

    public HostChoice Host { get; set; } = HostChoice.None;

    public IReadOnlyList<string> SettingOverrides => m_SettingOverrides;

    public void AddSettingOverride(string text) => m_SettingOverrides.Add(text);

    public string? CrashEndpoint { get; set; } = Environment.GetEnvironmentVariable("SHELL_CRASH_ENDPOINT");

    public string? CrashAppId { get; set; } = Environment.GetEnvironmentVariable("SHELL_CRASH_APP_ID");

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
}
