namespace Engine;

/// <summary>The frame clock as game code sees it.</summary>
public static class Time
{
    private static float s_TimeScale = 1;

    /// <summary>Scaled frame time in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real frame time in seconds, not affected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = value > 0 ? value : 0;
    }

    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public static double UnscaledTimeSinceStart { get; private set; }

    public static IUtcClock UtcClock { get; set; } = new SystemUtcClock();

    public static DateTime UtcNow => UtcClock.UtcNow;

    internal static void Advance(float unscaledDelta)
    {
        // A clock that steps back (or a NaN) must not run time backwards.
        unscaledDelta = unscaledDelta > 0 ? unscaledDelta : 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * s_TimeScale;
        UnscaledTimeSinceStart += unscaledDelta;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        s_TimeScale = 1;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeSinceStart = 0;
        UnscaledTimeSinceStart = 0;
        UtcClock = new SystemUtcClock();
    }
}
