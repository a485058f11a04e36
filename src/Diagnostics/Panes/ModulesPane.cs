/*
 * Lists the active modules in the order the kernel holds them, one row each, reading the figures
 * afresh at every refresh and keeping no state.
 */
using Framework.Kernel;

namespace Diagnostics.Panes;

/// <summary>The active framework modules in tick order (by priority) with what their tick costs.</summary>
public sealed class ModulesPane() : Pane("Modules")
{
    private static readonly float[] s_Columns = [0, 220, 300];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        var modules = Game.ActiveModules;
        text.Add(Palette.Heading, $"Module\tPriority\tTick µs");
        for (var i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            // Tick cost is held in seconds, so it is scaled to microseconds: 0.00025 shows as
            // 250.0.
            text.Add(Palette.Text, $"{module.GetType().Name}\t{module.Priority}\t{module.TickSeconds * 1e6:0.0}");
        }

        if (modules.Count == 0)
        {
            text.Add(Palette.Dim, "No framework module is active.");
        }
    }
}
