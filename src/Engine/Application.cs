using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

public enum Reachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Application services: quit, frame rate, folders, packaged text, URLs and reachability.</summary>
public static class Application
{
    private static string? s_DataFolder;
    private static Reachability s_Measured;
    private static int s_MeasuredFrame = -1;

    public static bool IsQuitting { get; private set; }

    public static event Action? Quitting;

    /// <summary>Frames per second the loop paces to; -1 leaves it to the backend's default of 60.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static string ProductName { get; set; } = "Shell";

    /// <summary>The shell's own version text (what an installed package would report).</summary>
    public static string Version { get; set; } = "1.0.0";

    public const string EngineVersion = "1.0.0";

    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Per-user folder that survives restarts: downloads, caches and saved state go here.</summary>
    public static string DataFolder
    {
        get => s_DataFolder ??= DefaultDataFolder();
        set => s_DataFolder = Path.GetFullPath(value);
    }

    /// <summary>Folder of resources shipped with the application (settings, launch scene, packaged content).</summary>
    public static string PackagedResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Packaged");

    /// <summary>Overrides the measured reachability (tests and development runs).</summary>
    public static Reachability? ReachabilityOverride { get; set; }

    /// <summary>Measured at most once a frame: the network interfaces are walked for it.</summary>
    public static Reachability Reachability => ReachabilityOverride ?? MeasuredThisFrame();

    /// <summary>Opened URLs are recorded here instead of launching a browser when set (tests, headless runs).</summary>
    public static Action<string>? UrlOpener { get; set; }

    private static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "shell-data");
        }

        return Path.Combine(root, ProductName);
    }

    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>Reads a packaged text resource by name, with or without its extension; null when missing.</summary>
    public static string? LoadText(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            Log.Error($"Application : refused resource name '{name}'.");
            return null;
        }

        foreach (var candidate in new[] { name, name + ".json", name + ".txt" })
        {
            var path = Path.Combine(PackagedResourcesPath, candidate);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }

        return null;
    }

    /// <summary>Opens a web address in the system browser; only http and https addresses are opened.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Application : refused to open '{url}', not an http or https address.");
            return;
        }

        if (UrlOpener != null)
        {
            UrlOpener(uri.AbsoluteUri);
            return;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception exception)
        {
            Log.Warning($"Application : could not open '{uri.AbsoluteUri}': {exception.Message}");
        }
    }

    private static Reachability MeasuredThisFrame()
    {
        if (s_MeasuredFrame != Time.FrameCount)
        {
            s_Measured = MeasureReachability();
            s_MeasuredFrame = Time.FrameCount;
        }

        return s_Measured;
    }

    private static Reachability MeasureReachability()
    {
        try
        {
            var best = Reachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                {
                    best = best == Reachability.NotReachable ? Reachability.ReachableViaCarrierDataNetwork : best;
                }
                else
                {
                    return Reachability.ReachableViaLocalAreaNetwork;
                }
            }

            return best;
        }
        catch (NetworkInformationException)
        {
            return Reachability.NotReachable;
        }
    }

    internal static void Reset()
    {
        IsQuitting = false;
        Quitting = null;
        TargetFrameRate = -1;
        ReachabilityOverride = null;
        s_MeasuredFrame = -1;
        UrlOpener = null;
        Quality.Reset();
    }
}

/// <summary>Named quality presets and the current one.</summary>
public static class Quality
{
    private static readonly string[] s_DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public static IReadOnlyList<string> Names { get; private set; } = s_DefaultNames;

    public static int Level { get; private set; } = 3;

    public static void SetNames(IReadOnlyList<string> names)
    {
        Names = [.. names];
        Level = Math.Clamp(Level, 0, Math.Max(0, Names.Count - 1));
    }

    /// <summary>Selects a preset; an index outside the list is clamped into it.</summary>
    public static void SetLevel(int index) => Level = Math.Clamp(index, 0, Math.Max(0, Names.Count - 1));

    internal static void Reset()
    {
        Names = s_DefaultNames;
        Level = 3;
    }
}
