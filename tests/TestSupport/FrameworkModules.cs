using Engine;
using Framework.Kernel;

namespace TestSupport;

/// <summary>Framework modules made as a game scene makes them, in the current engine.</summary>
public static class FrameworkModules
{
    /// <summary>Creates a module on its own scene object; its Awake registers it.</summary>
    public static T Create<T>(string? name = null) where T : FrameworkModule, new() =>
        new SceneObject(name ?? typeof(T).Name).AddComponent<T>();
}
