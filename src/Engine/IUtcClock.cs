namespace Engine;

/// <summary>Wall-clock UTC, injectable so that expiry by date can be tested.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}
