using Engine;
using Framework.Kernel;
using TestSupport;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>Gives a benchmark a fresh kernel with the modules it names, registered as a game scene would.</summary>
internal static class FrameworkBench
{
    public static void Reset()
    {
        Log.SetSinks();
    }

    public static T Module<T>() where T : FrameworkModule, new() => FrameworkModules.Create<T>();
}
