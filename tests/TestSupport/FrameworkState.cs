using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;

namespace TestSupport;

/// <summary>The engine loop and the framework's class-level registries, which outlive a test or a benchmark run unless emptied.</summary>
public static class FrameworkState
{
    /// <summary>Empties the engine loop, kernel, reference pool, event bus and pool list, as a fresh process has them.</summary>
    public static void Reset()
    {
        EngineLoop.Reset();
        Game.Reset();
        ReferencePoolModule.Reset();
        EventModule.Reset();
        ObjectPoolModule.Reset();
    }

    /// <summary>Creates a module on its own scene object; its Awake registers it.</summary>
    public static T CreateModule<T>(string? name = null) where T : FrameworkModule, new() =>
        new SceneObject(name ?? typeof(T).Name).AddComponent<T>();
}
