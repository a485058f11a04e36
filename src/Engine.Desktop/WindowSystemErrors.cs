using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Errors the X server reports to the window. Xlib's own handler ends the process with exit code 1 at the first one,
/// so a window destroyed by another program (a window manager's kill, <c>xdotool windowclose</c>), whose next draw
/// fails with BadDrawable, took the application down with exit code 1. Here that error ends the process with exit code
/// 0 after the application's quit handlers, and any other is a warning that does not end it.
/// </summary>
internal static unsafe partial class WindowSystemErrors
{
    private const byte BadDrawable = 9;

    private static readonly HashSet<(byte Code, byte Request)> s_Reported = [];
    private static volatile bool s_WindowGone;

    /// <summary>True once a draw has found the window gone.</summary>
    public static bool WindowGone => s_WindowGone;

    /// <summary>Takes over the X error handler for a window just opened (the window library has opened its display); nothing on other systems.</summary>
    public static void Install()
    {
        s_WindowGone = false;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            SetErrorHandler(&OnError);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib in this process: the window runs on another window system.
        }
    }

    /// <summary>What to make of an error: the window is gone, or a warning to log (null once logged for that error and request).</summary>
    internal static (bool WindowGone, string? Warning) Judge(byte code, byte request, byte minor)
    {
        if (code == BadDrawable)
        {
            return (true, null);
        }

        lock (s_Reported)
        {
            return (false, s_Reported.Add((code, request)) ? $"Window system : X error {code} for request {request}.{minor} ignored." : null);
        }
    }

    // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code, request_code, minor_code.
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, ErrorEvent* error)
    {
        try
        {
            // Once the window is gone, the draws of its last frame and its closing fail too: nothing more to say.
            if (s_WindowGone)
            {
                return 0;
            }

            var (gone, warning) = Judge(error->ErrorCode, error->RequestCode, error->MinorCode);
            if (gone)
            {
                s_WindowGone = true;
                Log.Info("Window system : the window was destroyed from outside; closing.");

                // The GL library goes on with the call that met the error, on sizes it could not read from the vanished
                // drawable, and that can corrupt its memory: the process does not go back into it. The quit handlers
                // run; every file the application writes is written through or renamed into place, so ending here
                // loses nothing.
                Application.Quit();
                EndProcess(0);
            }
            else if (warning != null)
            {
                Log.Warning(warning);
            }
        }
        catch (Exception)
        {
            // Nothing may escape into Xlib.
        }

        return 0;
    }

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void EndProcess(int status);

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial nint SetErrorHandler(delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int> handler);
}
