using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Mouse button releases, read on a connection of its own to the X server. The window library keeps one state per
/// button per frame, so a press and release that both arrive between two frames (a quick tap, a synthetic click)
/// leave no trace in it. The window's own button events cannot be shared: the library's press grabs the pointer, and
/// its release goes to the library alone. The input extension's raw events go to every client that asks, grab or
/// not, but say nothing of a window: the backend counts them only while the pointer is over its window, and a
/// release the library never showed as a press was such a click.
/// </summary>
internal sealed unsafe partial class ButtonReleases : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly nint m_Display;
    private readonly int m_Opcode;
    private readonly int[] m_Releases = new int[3];

    private ButtonReleases(nint display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>Listens for raw releases; null without an X server that has the input extension 2 (or without Xlib).</summary>
    public static ButtonReleases? Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var display = OpenDisplay(null);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (QueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || QueryVersion(display, ref major, ref minor) != 0)
            {
                CloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[RawButtonRelease / 8] = 1 << (RawButtonRelease % 8);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            SelectEvents(display, DefaultRootWindow(display), &mask, 1);
            Flush(display);
            return new ButtonReleases(display, opcode);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the releases that came since the last call, counting them when <paramref name="counts"/>; afterwards <see cref="Count"/> holds the totals.</summary>
    public void Read(bool counts)
    {
        var xEvent = stackalloc long[24];
        while (Pending(m_Display) > 0)
        {
            NextEvent(m_Display, xEvent);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 once fetched.
            var bytes = (byte*)xEvent;
            if (*(int*)bytes != GenericEvent || *(int*)(bytes + 32) != m_Opcode || *(int*)(bytes + 36) != RawButtonRelease || GetEventData(m_Display, xEvent) == 0)
            {
                continue;
            }

            // XIRawEvent: the button ("detail") at 56.
            var raw = *(byte**)(bytes + 48);
            if (counts && ToEngine(*(int*)(raw + 56)) is >= 0 and var index)
            {
                m_Releases[index]++;
            }

            FreeEventData(m_Display, xEvent);
        }
    }

    /// <summary>Releases of the engine's button 0 (left), 1 (right) or 2 (middle) counted so far.</summary>
    public int Count(int button) => m_Releases[button];

    public void Dispose() => CloseDisplay(m_Display);

    private static int ToEngine(int xButton) => xButton switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => -1,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint OpenDisplay(byte* name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nuint DefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int QueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libXi.so.6", EntryPoint = "XIQueryVersion")]
    private static partial int QueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6", EntryPoint = "XISelectEvents")]
    private static partial int SelectEvents(nint display, nuint window, EventMask* masks, int count);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int Flush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XPending")]
    private static partial int Pending(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XNextEvent")]
    private static partial int NextEvent(nint display, long* xEvent);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetEventData")]
    private static partial int GetEventData(nint display, long* cookie);

    [LibraryImport("libX11.so.6", EntryPoint = "XFreeEventData")]
    private static partial void FreeEventData(nint display, long* cookie);
}
