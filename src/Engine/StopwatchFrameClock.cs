/*
 * Counts seconds since its own construction on Stopwatch's timer, not wall time.
 */
using System.Diagnostics;

namespace Engine;

public sealed class StopwatchFrameClock : IFrameClock
{
    private readonly long m_Start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(m_Start).TotalSeconds;
}
