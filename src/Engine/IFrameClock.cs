namespace Engine;

/// <summary>Where the frame loop reads elapsed real time; tests step frames with chosen times instead.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary fixed start, monotonic.</summary>
    double Seconds { get; }
}
