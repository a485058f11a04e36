/*
 * Checks two pure-looking decisions by their return values, without opening a window: how a
 * library line is translated for the log, and how an X error is judged.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>The window library's report lines in the engine's log, and the X errors the window meets.</summary>
public sealed class LibraryLogTests
{
    public static TheoryData<TraceLogLevel, string, LogType?, string?> Lines => new()
    {
        { TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", LogType.Warning, "Window library : AUDIO: Failed to initialize playback device" },
        { TraceLogLevel.Error, "GLFW: Error: 65544", LogType.Error, "Window library : GLFW: Error: 65544" },
        { TraceLogLevel.Info, "SYSTEM: [/data/Screenshots/screenshot003.png] Screenshot taken successfully", LogType.Log, "Screenshot of the window saved to /data/Screenshots/screenshot003.png (F12)" },
        { TraceLogLevel.Info, "DISPLAY: Device initialized successfully", null, null },
        { TraceLogLevel.Debug, "TEXTURE: [ID 3] unloaded", null, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheLibrarysLinesKeepTheirLevelAndOnlyTheScreenshotIsToldOfItsInformation(TraceLogLevel level, string text, LogType? type, string? message)
    {
        var line = LibraryLog.Translate(level, text);

        // A line that is dropped comes back as null, which the ?. operators turn into the (null,
        // null) of the last two rows.
        Assert.Equal((type, message), (line?.Type, line?.Message));
    }

    [Fact]
    public void BadDrawableMeansTheWindowIsGoneAndAnyOtherErrorIsOneWarningPerErrorAndRequest()
    {
        Assert.Equal((true, (string?)null), WindowSystemErrors.Judge(9, 14, 0));
        // The message shows the second and third arguments as 20.0. The next call differs only in
        // the third, yet gives no warning because error 3 for request 20 was already reported, so
        // these two calls must keep their order.
        Assert.Equal((false, (string?)"Window system : X error 3 for request 20.0 ignored."), WindowSystemErrors.Judge(3, 20, 0));
        Assert.Equal((false, (string?)null), WindowSystemErrors.Judge(3, 20, 1));
    }
}
