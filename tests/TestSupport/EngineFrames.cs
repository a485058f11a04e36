using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>Drives the engine's frame loop from a test: a number of frames, or until what the test waits for has happened.</summary>
public static class EngineFrames
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public static void RunFrames(int frames, float frameTime = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(frameTime);
        }
    }

    /// <summary>Steps frames until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = 1f / 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            EngineLoop.Step(frameTime);
        }

        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, but also sleeps a little between frames so work on other threads (network, disk) can land.</summary>
    public static bool RunUntilRealtime(Func<bool> condition, TimeSpan timeout, float frameTime = 1f / 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            EngineLoop.Step(frameTime);
            Thread.Sleep(1);
        }

        return condition();
    }
}
