using Engine;

namespace Framework.Kernel;

/// <summary>
/// Base of every framework service. A module registers itself when its component is created and stays dormant
/// until the first <see cref="Game.GetModule{T}"/> for one of its interfaces activates it.
/// </summary>
public abstract class FrameworkModule : Component
{
    /// <summary>Higher values tick earlier; equal values tick in the order of their first request.</summary>
    public virtual int Priority => 0;

    public abstract void Init();

    /// <param name="elapseTime">Scaled frame time in seconds.</param>
    /// <param name="realElapseTime">Unscaled frame time in seconds.</param>
    public abstract void Tick(float elapseTime, float realElapseTime);

    public abstract void Clear();

    /// <summary>Seconds its tick takes, averaged over recent frames; measured only while <see cref="Game.MeasureTickCost"/> is on.</summary>
    public double TickSeconds { get; private set; }

    internal void NoteTickCost(double seconds)
    {
        // Smoothed so that the figure can be read while it changes every frame.
        const double Weight = 0.1;
        TickSeconds = TickSeconds == 0 ? seconds : TickSeconds + (seconds - TickSeconds) * Weight;
    }

    /// <summary>Registration is the only way a module reaches the kernel; overrides must call the base.</summary>
    protected override void Awake() => Game.RegisterModule(this);
}
