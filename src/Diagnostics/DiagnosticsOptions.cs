using Diagnostics.Panes;

namespace Diagnostics;

/// <summary>How the executable sets the overlay up.</summary>
public sealed record DiagnosticsOptions
{
    /// <summary>Lines of the log the console keeps.</summary>
    public int LogCapacity { get; init; } = LogCapture.DefaultCapacity;

    /// <summary>Figures only the executable knows (its settings' versions) for the environment pane.</summary>
    public IReadOnlyList<EnvironmentLine> Environment { get; init; } = [];
}
