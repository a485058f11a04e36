using Engine;
using Framework.Kernel;

namespace Shell.Benchmarks.Framework;

/// <summary>Gives a benchmark a fresh kernel with the modules it names, registered as a game scene would.</summary>
internal static class FrameworkBench
{
    public static void Reset()
    {
        Log.SetSinks();
        EngineLoop.Reset();
        Game.Reset();
        ReferencePoolModule.Reset();
        global::Framework.Event.EventModule.Reset();
        global::Framework.ObjectPool.ObjectPoolModule.Reset();
    }

    public static T Module<T>() where T : FrameworkModule, new() => new SceneObject(typeof(T).Name).AddComponent<T>();
}
