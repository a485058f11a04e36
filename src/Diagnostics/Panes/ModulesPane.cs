using Framework.Kernel;

namespace Diagnostics.Panes;

/// <summary>The active framework modules in tick order (by priority) with what their tick costs.</summary>
public sealed class ModulesPane() : Pane("Modules")
{
    public override void Write(TextBuffer text)
    {
        var modules = Game.ActiveModules;
        text.Add(Palette.Heading, $"{"Module",-28}{"Priority",9}{"Tick µs",11}");
        for (var i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            text.Add(Palette.Text, $"{module.GetType().Name,-28}{module.Priority,9}{module.TickSeconds * 1e6,11:0.0}");
        }

        if (modules.Count == 0)
        {
            text.Add(Palette.Dim, "No framework module is active.");
        }
    }
}
