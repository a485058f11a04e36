using Framework.Kernel;

namespace Diagnostics.Panes;

/// <summary>Finds an active module without asking the kernel for it, which would activate a dormant one.</summary>
internal static class ModuleFinder
{
    public static T? Find<T>() where T : FrameworkModule
    {
        var modules = Game.ActiveModules;
        for (var i = 0; i < modules.Count; i++)
        {
            if (modules[i] is T module && !module.IsDestroyed)
            {
                return module;
            }
        }

        return null;
    }
}
