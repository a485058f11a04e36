namespace Engine;

/// <summary>The frame clock as game code sees it.</summary>
public static class Time
{
    private static State Now => EngineContext.Current.Time;

    /// <summary>Scaled frame time in seconds.</summary>
    public static float DeltaTime => Now.DeltaTime;

    /// <summary>Real frame time in seconds, not affected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value > 0 ? value : 0;
    }

    public static int FrameCount => Now.FrameCount;

    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart => Now.TimeSinceStart;

    /// <summary>Real seconds since start.</summary>
    public static double UnscaledTimeSinceStart => Now.UnscaledTimeSinceStart;

    public static IUtcClock UtcClock
    {
        get => Now.UtcClock;
        set => Now.UtcClock = value;
    }

    public static DateTime UtcNow => Now.UtcClock.UtcNow;

    internal static void Advance(float unscaledDelta) => Now.Advance(unscaledDelta);

    /// <summary>One engine's clock.</summary>
    internal sealed class State
    {
        public float TimeScale = 1;
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public int FrameCount;
        public double TimeSinceStart;
        public double UnscaledTimeSinceStart;
        public IUtcClock UtcClock = new SystemUtcClock();

        public void Advance(float unscaledDelta)
        {
            // A clock that steps back (or a NaN) must not run time backwards.
            unscaledDelta = unscaledDelta > 0 ? unscaledDelta : 0;
            UnscaledDeltaTime = unscaledDelta;
            DeltaTime = unscaledDelta * TimeScale;
            UnscaledTimeSinceStart += unscaledDelta;
            TimeSinceStart += DeltaTime;
            FrameCount++;
        }
    }
}
