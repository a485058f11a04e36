using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;
using TestSupport;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>
/// Finding a module by interface, as every pooled record's Create and every Fire do, among a few active modules: in
/// the process's engine, as the shell runs, and in an engine the calling flow entered, as a test runs.
/// </summary>
[MemoryDiagnoser]
public class GetModuleBenchmarks
{
    private EngineContext? m_Engine;

    [Params(false, true)]
    public bool Entered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        if (Entered)
        {
            m_Engine = TestEngine.Enter();
        }

        FrameworkBench.Module<ReferencePoolModule>();
        FrameworkBench.Module<EventModule>();
        FrameworkBench.Module<ObjectPoolModule>();
        Game.GetModule<IObjectPoolModule>();
        Game.GetModule<IEventModule>();
        if (Game.GetModule<IReferencePoolModule>() == null)
        {
            throw new InvalidOperationException("The benchmark's modules are not in the engine it runs in.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine?.Dispose();

    [Benchmark]
    public IReferencePoolModule? GetModule() => Game.GetModule<IReferencePoolModule>();
}
