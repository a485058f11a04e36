using System.CommandLine;
using System.Globalization;
using Engine.Desktop;
using Engine.UI;
using Platform.CrashReporting;
using Platform.Host;
using Shell.CommandLine;
#if DEVELOPMENT_CDN
using Shell.Tools.Serve;
#endif

namespace Shell;

/// <summary>
/// The command line. Each option is a field here, read into a property in <see cref="Read"/>; a new option is one
/// field, one property and one line in <see cref="Read"/>.
/// </summary>
internal sealed class ShellOptions
{
    private static readonly Option<bool> s_Headless = new("--headless") { Description = "Run without a window (no input, no drawing)." };

    // No default value: help would show the internal -1 beside the described default.
    private static readonly Option<int?> s_Frames = CommandLineSupport.OptionalWholeNumber(
        "--frames", "Stop after this many frames (default: run until the application quits).", min: 0);

    private static readonly Option<FileInfo?> s_Scene = new("--scene") { Description = "Scene document to open (default: the packaged start scene)." };

    private static readonly Option<DirectoryInfo?> s_DataDir = new("--data-dir") { Description = "Persistent data folder (downloads, caches, saved state)." };

    private static readonly Option<DirectoryInfo?> s_PackagedDir = new("--packaged-dir") { Description = "Folder of the packaged resources (settings, scenes, content)." };

    private static readonly Option<string> s_Host = new("--host")
    {
        Description = "Host application: none, dev:FILE (development host file) or tcp:ADDRESS (external host on loopback, e.g. tcp:127.0.0.1:7800) "
            + "(default: the demo's development host beside the shell, when present, else none).",
        DefaultValueFactory = _ => File.Exists(DemoFiles.Host) ? "dev:" + DemoFiles.Host : "none",
    };

    private static readonly Option<string[]> s_Settings = new("--setting")
    {
        Description = "Development override of a packaged settings member, MEMBER=VALUE (repeatable), e.g. --setting cdnUrl=http://127.0.0.1:8600.",
        AllowMultipleArgumentsPerToken = false,
    };

    private static readonly Option<string?> s_CrashEndpoint = new("--crash-endpoint")
    {
        Description = "Crash-report endpoint: the service's base URL with its project path (default: $SHELL_CRASH_ENDPOINT; unset turns reports off).",
    };

    private static readonly Option<string?> s_CrashAppId = new("--crash-app-id")
    {
        Description = "Application identifier issued by the crash-report service (default: $SHELL_CRASH_APP_ID).",
    };

    private static readonly Option<int> s_Width = CommandLineSupport.WholeNumber("--width", "Window width in pixels.", DesktopOptions.DefaultWidth, min: 1);

    private static readonly Option<int> s_Height = CommandLineSupport.WholeNumber("--height", "Window height in pixels.", DesktopOptions.DefaultHeight, min: 1);

    private static readonly Option<string> s_Title = new("--title") { Description = "Window title.", DefaultValueFactory = _ => DesktopOptions.DefaultTitle };

    private static readonly Option<FileInfo?> s_Font = new("--font") { Description = "Font file (TrueType, OpenType or collection) to draw text with." };

    private static readonly Option<FileInfo?> s_Screenshot = new("--screenshot") { Description = "Save a PNG of the window at --screenshot-frame, then quit." };

    private static readonly Option<int> s_ScreenshotFrame = CommandLineSupport.WholeNumber("--screenshot-frame", "The frame (from 1) that --screenshot saves.", 1, min: 1);

    private static readonly Option<string?> s_ScreenshotAfter = new("--screenshot-after")
    {
        Description = "Count --screenshot-frame from the frame that logs the first line starting with this text, so the picture shows a moment rather than a time.",
    };

#if DEVELOPMENT_CDN
    private static readonly Option<string> s_DevCdn = new("--dev-cdn")
    {
        Description = "Content source folder to build and serve on a loopback development CDN, the packaged settings pointed at it; "
            + "none turns it off (default: the demo's content beside the shell, when present).",
        DefaultValueFactory = _ => File.Exists(Path.Combine(DemoFiles.Source, "content.json")) ? DemoFiles.Source : "none",
    };

    private static readonly Option<string[]> s_DevCdnFaults = new("--dev-cdn-fault")
    {
        Description = "Fault of the development CDN per path glob, PATTERN:key=value,... (delay, status, truncate, stall, slowheaders, throttle, drop, times, every, origin); repeatable.",
        AllowMultipleArgumentsPerToken = false,
    };

    private static readonly Option<int> s_DevCdnOrigins = CommandLineSupport.WholeNumber(
        "--dev-cdn-origins", "Content origins the development CDN serves its tree from, each on its own port: the settings get the first as cdnUrl, the rest as cdnMirrors.", 1, min: 1, max: 16);
#endif

    private static readonly Option<string?> s_SafeArea = new("--safe-area")
    {
        Description = "Pixels a phone's notch and bars would cover at the window's edges, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68, "
            + "to try layouts that keep clear of them (default: none, the whole window is safe).",
    };

    private static readonly Option<string?> s_Diagnostics = new("--diagnostics")
    {
        Description = "Open the diagnostics overlay at start, on the named tab (default: Console); F12 toggles it. "
            + "The packaged settings' \"diagnostics\" must allow it.",
        Arity = ArgumentArity.ZeroOrOne,
        HelpName = "TAB",
    };

    public bool Headless { get; init; }

    /// <summary>The overlay tab to open at start ("" for the first); null leaves the overlay closed.</summary>
    public string? Diagnostics { get; init; }

    public int Width { get; init; } = DesktopOptions.DefaultWidth;

    public int Height { get; init; } = DesktopOptions.DefaultHeight;

    /// <summary>Insets of the screen's safe area, in pixels.</summary>
    public RectOffset SafeAreaInsets { get; init; }

    public string Title { get; init; } = DesktopOptions.DefaultTitle;

    public string? FontPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>The start of the log line whose frame <see cref="ScreenshotFrame"/> counts from; null counts from the first frame.</summary>
    public string? ScreenshotAfter { get; init; }

    /// <summary>Frames to run; negative runs until quit.</summary>
    public int Frames { get; init; } = -1;

    public string? ScenePath { get; init; }

    public string? DataDir { get; init; }

    public string? PackagedDir { get; init; }

    /// <summary>"none", "dev:FILE" or "tcp:ADDRESS".</summary>
    public string Host { get; init; } = "none";

    public IReadOnlyList<string> SettingOverrides { get; init; } = [];

    public string? CrashEndpoint { get; init; }

    public string? CrashAppId { get; init; }

    /// <summary>Content source folder the development CDN serves; null when it is off (always in a published client).</summary>
    public string? DevCdn { get; init; }

    public IReadOnlyList<string> DevCdnFaults { get; init; } = [];

    /// <summary>How many origins (mirrors) the development CDN serves.</summary>
    public int DevCdnOrigins { get; init; } = 1;

    /// <summary>The root command with every option; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<ShellOptions, int> run)
    {
        var command = new RootCommand("Game client shell: boots the engine and opens the start scene.")
        {
            s_Headless,
            s_Frames,
            s_Scene,
            s_DataDir,
            s_PackagedDir,
            s_Host,
            s_Settings,
            s_CrashEndpoint,
            s_CrashAppId,
            s_Width,
            s_Height,
            s_Title,
            s_Font,
            s_Screenshot,
            s_ScreenshotFrame,
            s_ScreenshotAfter,
            s_Diagnostics,
            s_SafeArea,
        };
#if DEVELOPMENT_CDN
        command.Options.Add(s_DevCdn);
        command.Options.Add(s_DevCdnFaults);
        command.Options.Add(s_DevCdnOrigins);
        s_DevCdnFaults.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                try
                {
                    Fault.Parse(token.Value);
                }
                catch (FormatException exception)
                {
                    result.AddError("--dev-cdn-fault " + exception.Message);
                }
            }
        });
#endif
        s_Settings.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (Launcher.Settings.SettingOverrides.Check(token.Value) is { } problem)
                {
                    result.AddError("--setting " + problem);
                }
            }
        });
        s_Host.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && HostProblem(result.Tokens[0].Value) is { } problem)
            {
                result.AddError(problem);
            }
        });
        s_CrashEndpoint.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && !CrashReporter.IsEndpoint(result.Tokens[0].Value))
            {
                result.AddError($"--crash-endpoint '{CrashReporter.WithoutUserInfo(result.Tokens[0].Value)}' is not an absolute http or https URL with the service's project path, e.g. https://reports.example/42.");
            }
        });
        s_SafeArea.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && ParseInsets(result.Tokens[0].Value) == null)
            {
                result.AddError($"--safe-area '{result.Tokens[0].Value}' is not four whole numbers of pixels, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68.");
            }
        });
        command.SetAction(parsed => run(Read(parsed)));
        return command;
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

    private static string? HostProblem(string host) => host switch
    {
        "none" => null,
        _ when host.StartsWith("dev:", StringComparison.Ordinal) => host.Length > "dev:".Length ? null : "--host dev:FILE needs the development host file.",
        _ when host.StartsWith("tcp:", StringComparison.Ordinal) => ExternalHost.CheckAddress(host["tcp:".Length..], out _) is { } problem ? "--host: " + problem : null,
        _ => $"--host '{host}' is not none, dev:FILE or tcp:ADDRESS.",
    };

    private static ShellOptions Read(ParseResult parsed) => new()
    {
        Headless = parsed.GetValue(s_Headless),
        Frames = parsed.GetValue(s_Frames) ?? -1,
        ScenePath = parsed.GetValue(s_Scene)?.FullName,
        DataDir = parsed.GetValue(s_DataDir)?.FullName,
        PackagedDir = parsed.GetValue(s_PackagedDir)?.FullName,
        Host = parsed.GetValue(s_Host) ?? "none",
        SettingOverrides = parsed.GetValue(s_Settings) ?? [],
        CrashEndpoint = parsed.GetValue(s_CrashEndpoint) ?? Environment.GetEnvironmentVariable("SHELL_CRASH_ENDPOINT"),
        CrashAppId = parsed.GetValue(s_CrashAppId) ?? Environment.GetEnvironmentVariable("SHELL_CRASH_APP_ID"),
        Width = parsed.GetValue(s_Width),
        Height = parsed.GetValue(s_Height),
        Title = parsed.GetValue(s_Title) ?? DesktopOptions.DefaultTitle,
        FontPath = parsed.GetValue(s_Font)?.FullName,
        ScreenshotPath = parsed.GetValue(s_Screenshot)?.FullName,
        ScreenshotFrame = parsed.GetValue(s_ScreenshotFrame),
        ScreenshotAfter = parsed.GetValue(s_ScreenshotAfter),
#if DEVELOPMENT_CDN
        DevCdn = parsed.GetValue(s_DevCdn) is { } devCdn && devCdn != "none" ? Path.GetFullPath(devCdn) : null,
        DevCdnFaults = parsed.GetValue(s_DevCdnFaults) ?? [],
        DevCdnOrigins = parsed.GetValue(s_DevCdnOrigins),
#endif
        Diagnostics = parsed.GetResult(s_Diagnostics) == null ? null : parsed.GetValue(s_Diagnostics) ?? "",
        SafeAreaInsets = parsed.GetValue(s_SafeArea) is { } insets ? ParseInsets(insets) ?? default : default,
    };
}
