namespace Engine.Rendering;

/// <summary>The metrics in use: fixed ones until a backend installs its font's.</summary>
public static class Fonts
{
    private static IFontMetrics s_Metrics = FixedFontMetrics.Instance;

    public static IFontMetrics Metrics
    {
        get => s_Metrics;
        set
        {
            s_Metrics = value ?? FixedFontMetrics.Instance;
            Version++;
        }
    }

    /// <summary>Changes when the metrics change, so cached text layouts know to redo themselves.</summary>
    public static int Version { get; private set; }

    internal static void Reset() => Metrics = FixedFontMetrics.Instance;
}
