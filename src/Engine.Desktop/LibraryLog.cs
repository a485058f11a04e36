using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window library's own report lines, through the engine's log instead of raw to the console: its warnings and
/// errors at those levels, the picture its F12 key saved as an information line naming the file, and the rest of its
/// information (display, GL, textures at start) left out, as before. Its lines come as printf formats with their
/// arguments, which the C library formats.
/// </summary>
internal static unsafe partial class LibraryLog
{
    private const string ScreenshotTaken = "] Screenshot taken successfully";

    /// <summary>Routes the library's lines from now on; where the C library is not at hand, they go to the console as before.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return;
        }

        Raylib.SetTraceLogCallback(&Write);

        // Information too, for the line of a saved screenshot; the callback drops the rest of it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    /// <summary>The engine's line for one of the library's, or null for one left out.</summary>
    internal static (LogType Type, string Message)? Translate(TraceLogLevel level, string text) => level switch
    {
        TraceLogLevel.Warning => (LogType.Warning, "Window library : " + text),
        TraceLogLevel.Error or TraceLogLevel.Fatal => (LogType.Error, "Window library : " + text),
        // "SYSTEM: [path] Screenshot taken successfully"
        TraceLogLevel.Info when text.EndsWith(ScreenshotTaken, StringComparison.Ordinal) && text.IndexOf('[') is var open and >= 0 =>
            (LogType.Log, $"Screenshot of the window saved to {text[(open + 1)..^ScreenshotTaken.Length]} (F12)"),
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* arguments)
    {
        // Nothing may escape into the library's code: a line that cannot be written is lost.
        try
        {
            const int Size = 1024;
            var buffer = stackalloc byte[Size];
            if (FormatLine(buffer, Size, format, arguments) < 0)
            {
                return;
            }

            if (Translate((TraceLogLevel)level, Marshal.PtrToStringUTF8((nint)buffer) ?? string.Empty) is { } line)
            {
                Log.Write(line.Type, line.Message);
            }
        }
        catch (Exception)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
