/*
 * Compares taking and returning a record through the library's pool, the baseline, with the
 * framework's pool asked by generic argument or by Type. Setup first passes one record through
 * each pool, so creating it stays outside the measured calls.
 */
using BenchmarkDotNet.Attributes;
using Framework.Kernel;
using Microsoft.Extensions.ObjectPool;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>Taking and returning one record against the default pool of Microsoft.Extensions.ObjectPool.</summary>
[MemoryDiagnoser]
public class ReferencePoolBenchmarks
{
    private IReferencePoolModule m_Pool = null!;
    private DefaultObjectPool<Record> m_Peer = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        m_Pool = FrameworkBench.Module<ReferencePoolModule>();
        m_Pool.Release(m_Pool.Acquire<Record>());
        m_Peer = new DefaultObjectPool<Record>(new DefaultPooledObjectPolicy<Record>());
        m_Peer.Return(m_Peer.Get());
    }

    [Benchmark(Baseline = true)]
    public void ObjectPoolGetReturn() => m_Peer.Return(m_Peer.Get());

    [Benchmark]
    public void AcquireRelease() => m_Pool.Release(m_Pool.Acquire<Record>());

    [Benchmark]
    public void AcquireByTypeRelease() => m_Pool.Release(m_Pool.Acquire(typeof(Record)));

    public sealed class Record : IReference
    {
        public int Value;

        /// <summary>
        /// Puts the record back to its newly built state, where Value is 0; a field added to Record
        /// needs its reset here.
        /// </summary>
        public void Clear() => Value = 0;
    }
}
