namespace Engine.Desktop;

/// <summary>How the window opens, and whether to photograph a frame.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Shell";

    /// <summary>A font file to use before looking among the system's fonts.</summary>
    public string? FontPath { get; init; }

    /// <summary>Where to save the screenshot of frame <see cref="ScreenshotFrame"/> (a PNG file); null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counted from 1) to photograph; the application quits after saving it.</summary>
    public int ScreenshotFrame { get; init; } = 1;
}
