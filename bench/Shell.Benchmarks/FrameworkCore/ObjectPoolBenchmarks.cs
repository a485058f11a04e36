/*
 * Times one spawn and recycle by name from a pool that setup fills with two objects under each of
 * four names, eight in all.
 */
using BenchmarkDotNet.Attributes;
using Framework.Kernel;
using Framework.ObjectPool;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>Spawn and recycle of a pooled object among a few names, as the UI and sound pools do.</summary>
[MemoryDiagnoser]
public class ObjectPoolBenchmarks
{
    private IObjectPool<Thing> m_Pool = null!;
    private readonly string[] m_Names = ["form/login", "form/shop", "form/bag", "form/mail"];

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        FrameworkBench.Module<ReferencePoolModule>();
        FrameworkBench.Module<ObjectPoolModule>();
        m_Pool = Game.GetModule<IObjectPoolModule>()!.CreateObjectPool<Thing>("bench", 16, 60)!;
        foreach (var name in m_Names)
        {
            m_Pool.Register(new Thing(), false, name);
            m_Pool.Register(new Thing(), false, name);
        }
    }

    /// <summary>
    /// Recycling what was just spawned puts the pool back as it was, so repeated invocations do not
    /// use up the two "form/mail" objects.
    /// </summary>
    [Benchmark]
    public void SpawnRecycle() => m_Pool.Recycle(m_Pool.Spawn("form/mail"));

    public sealed class Thing : ObjectBase;
}
