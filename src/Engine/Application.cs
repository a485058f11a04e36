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
    public const string EngineVersion = "1.0.0";

    private static State Now => EngineContext.Current.Application;

    public static bool IsQuitting => Now.IsQuitting;

    public static event Action? Quitting
    {
        add => Now.Quitting += value;
        remove => Now.Quitting -= value;
    }

    /// <summary>Frames per second the loop paces to; -1 leaves it to the backend's default of 60.</summary>
    public static int TargetFrameRate
    {
        get => Now.TargetFrameRate;
        set => Now.TargetFrameRate = value;
    }

    public static string ProductName
    {
        get => Now.ProductName;
        set => Now.ProductName = value;
    }

    /// <summary>The shell's own version text (what an installed package would report).</summary>
    public static string Version
    {
        get => Now.Version;
        set => Now.Version = value;
    }

    public static string Platform
    {
        get => Now.Platform;
        set => Now.Platform = value;
    }

    /// <summary>Per-user folder that survives restarts: downloads, caches and saved state go here.</summary>
    public static string DataFolder
    {
        get
        {
            var state = Now;
            return state.DataFolder ??= DefaultDataFolder(state.ProductName);
        }
        set => Now.DataFolder = Path.GetFullPath(value);
    }

    /// <summary>Folder of resources shipped with the application (settings, launch scene, packaged content).</summary>
    public static string PackagedResourcesPath
    {
        get => Now.PackagedResourcesPath;
        set => Now.PackagedResourcesPath = value;
    }

    /// <summary>Overrides the measured reachability (tests and development runs).</summary>
    public static Reachability? ReachabilityOverride
    {
        get => Now.ReachabilityOverride;
        set => Now.ReachabilityOverride = value;
    }

    /// <summary>Measured at most once a frame: the network interfaces are walked for it.</summary>
    public static Reachability Reachability => Now.MeasuredReachability();

    /// <summary>Opened URLs are recorded here instead of launching a browser when set (tests, headless runs).</summary>
    public static Action<string>? UrlOpener
    {
        get => Now.UrlOpener;
        set => Now.UrlOpener = value;
    }

    private static string DefaultDataFolder(string productName)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "shell-data");
        }

        return Path.Combine(root, productName);
    }

    public static void Quit()
    {
        var state = Now;
        if (state.IsQuitting)
        {
            return;
        }

        state.IsQuitting = true;
        state.Quitting?.Invoke();
    }

    /// <summary>Reads a packaged text resource by name, with or without its extension; null when missing.</summary>
    public static string? LoadText(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            Log.Error($"Application : refused resource name '{name}'.");
            return null;
        }

        var folder = PackagedResourcesPath;
        foreach (var candidate in new[] { name, name + ".json", name + ".txt" })
        {
            var path = Path.Combine(folder, candidate);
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

        if (UrlOpener is { } opener)
        {
            opener(uri.AbsoluteUri);
            return;
        }

        try
        {
            var browser = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(browser) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception exception)
        {
            Log.Warning($"Application : could not open '{uri.AbsoluteUri}': {exception.Message}");
        }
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

    /// <summary>One engine's application settings and quit flag.</summary>
    internal sealed class State(Time.State clock)
    {
        public bool IsQuitting;
        public Action? Quitting;
        public int TargetFrameRate = -1;
        public string ProductName = "Shell";
        public string Version = "1.0.0";
        public string Platform = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
        public string? DataFolder;
        public string PackagedResourcesPath = Path.Combine(AppContext.BaseDirectory, "Packaged");
        public Reachability? ReachabilityOverride;
        public Action<string>? UrlOpener;

        private Reachability m_Measured;
        private int m_MeasuredFrame = -1;

        public Reachability MeasuredReachability()
        {
            if (ReachabilityOverride is { } overridden)
            {
                return overridden;
            }

            if (m_MeasuredFrame != clock.FrameCount)
            {
                m_Measured = MeasureReachability();
                m_MeasuredFrame = clock.FrameCount;
            }

            return m_Measured;
        }
    }
}

/// <summary>Named quality presets and the current one.</summary>
public static class Quality
{
    // A constant table, never changed: what every engine starts with.
    private static readonly string[] s_DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    private static State Now => EngineContext.Current.Quality;

    public static IReadOnlyList<string> Names => Now.Names;

    public static int Level => Now.Level;

    public static void SetNames(IReadOnlyList<string> names)
    {
        var state = Now;
        state.Names = [.. names];
        state.Level = state.Clamped(state.Level);
    }

    /// <summary>Selects a preset; an index outside the list is clamped into it.</summary>
    public static void SetLevel(int index)
    {
        var state = Now;
        state.Level = state.Clamped(index);
    }

    /// <summary>One engine's presets and the one chosen.</summary>
    internal sealed class State
    {
        public IReadOnlyList<string> Names = s_DefaultNames;
        public int Level = 3;

        public int Clamped(int index) => Math.Clamp(index, 0, Math.Max(0, Names.Count - 1));
    }
}
