using Engine;
using Framework.Kernel;
using TestSupport;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>
/// Gives a benchmark the modules it names, registered as a game scene would, in the process's engine: the harness runs
/// each case in a process of its own, and the shell runs in the process's engine, so the figures are those of the
/// shell (an engine that the calling flow entered, as a test's is, answers slower; <see cref="GetModuleBenchmarks"/>
/// shows by how much).
/// </summary>
internal static class FrameworkBench
{
    /// <summary>Starts with logging off, so that no case measures log writes.</summary>
    public static void Start() => Log.SetSinks();

    public static T Module<T>() where T : FrameworkModule, new() => FrameworkModules.Create<T>();
}
