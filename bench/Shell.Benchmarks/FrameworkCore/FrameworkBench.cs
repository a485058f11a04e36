using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>Gives a benchmark a fresh kernel with the modules it names, registered as a game scene would.</summary>
internal static class FrameworkBench
{
    public static void Reset()
    {
        Log.SetSinks();
        EngineLoop.Reset();
        Game.Reset();
        ReferencePoolModule.Reset();
        EventModule.Reset();
        ObjectPoolModule.Reset();
    }

    public static T Module<T>() where T : FrameworkModule, new() => new SceneObject(typeof(T).Name).AddComponent<T>();
}
