using Diagnostics.Panes;

namespace Diagnostics;

/// <summary>How the executable sets the overlay up.</summary>
public sealed record DiagnosticsOptions
{
    /// <summary>Lines of the log the console keeps.</summary>
    public int LogCapacity { get; init; } = LogCapture.DefaultCapacity;

    /// <summary>
    /// A capture already taking the log, for an executable that starts before it can build the overlay: the console
    /// shows its lines from the first. Null: the overlay starts a capture of <see cref="LogCapacity"/> lines.
    /// </summary>
    public LogCapture? Capture { get; init; }

    /// <summary>Figures only the executable knows (its settings' versions) for the environment pane.</summary>
    public IReadOnlyList<EnvironmentLine> Environment { get; init; } = [];
}
