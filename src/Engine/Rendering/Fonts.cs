namespace Engine.Rendering;

/// <summary>The metrics in use: fixed ones until a backend installs its font's.</summary>
public static class Fonts
{
    private static State Now => EngineContext.Current.Fonts;

    public static IFontMetrics Metrics
    {
        get => Now.Metrics;
        set
        {
            var fonts = Now;
            fonts.Metrics = value ?? FixedFontMetrics.Instance;
            fonts.Version++;
            fonts.Changed?.Invoke();
        }
    }

    /// <summary>Raised when the metrics change, for what is sized by its text.</summary>
    public static event Action? Changed
    {
        add => Now.Changed += value;
        remove => Now.Changed -= value;
    }

    /// <summary>Changes when the metrics change, so cached text layouts know to redo themselves.</summary>
    public static int Version => Now.Version;

    /// <summary>One engine's metrics.</summary>
    internal sealed class State
    {
        public IFontMetrics Metrics = FixedFontMetrics.Instance;
        public int Version;
        public Action? Changed;
    }
}
