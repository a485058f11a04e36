namespace Engine.Desktop;

/// <summary>How the window opens, and whether to photograph a frame.</summary>
public sealed record DesktopOptions
{
    /// <summary>The window's defaults, which the shell's command line shows and falls back to.</summary>
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    public const string DefaultTitle = "Shell";

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public string Title { get; init; } = DefaultTitle;

    /// <summary>Where the window library's own F12 key saves its pictures (it cannot be turned off); made when missing.</summary>
    public string ScreenshotFolder { get; init; } = Path.Combine(Application.DataFolder, "Screenshots");

    /// <summary>A PNG image the window shows as its icon, when the file exists.</summary>
    public string? IconPath { get; init; }

    /// <summary>A font file to use before looking among the system's fonts.</summary>
    public string? FontPath { get; init; }

    /// <summary>A file of game pad entries in the controller database format, added to those the window library knows.</summary>
    public string? PadMappingsPath { get; init; }

    /// <summary>Where to save the screenshot of frame <see cref="ScreenshotFrame"/> (a PNG file); null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counted from 1) to photograph; the application quits after saving it.</summary>
    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>When true, <see cref="ScreenshotFrame"/> counts from <see cref="DesktopBackend.StartScreenshotCount"/>, not from the first frame.</summary>
    public bool ScreenshotCountWaits { get; init; }
}
