using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Tells whether a window can open here. Opening one without a display kills the process inside the window
/// library, so the executable asks first and explains instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display found (DISPLAY is not set or its X server is not running): run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/Shell";

    /// <summary>Null when a window can open, else the reason and what to do.</summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return NoDisplayMessage;
        }

        // ":N" and ":N.S" are local servers listening on a socket; other forms (host:N) cannot be checked cheaply.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _) && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return NoDisplayMessage;
            }
        }

        return null;
    }
}
