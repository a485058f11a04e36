using Engine;

namespace TestSupport;

/// <summary>A UTC clock that tests set by hand.</summary>
public sealed class ManualUtcClock(DateTime start) : IUtcClock
{
    public DateTime UtcNow { get; set; } = start;

    public void Advance(TimeSpan span) => UtcNow += span;
}
