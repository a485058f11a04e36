using BenchmarkDotNet.Attributes;
using Framework.Event;
using Framework.Kernel;
using Microsoft.Extensions.ObjectPool;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>
/// Fire of a pooled record against invoking a plain multicast delegate with the same subscribers, bare and with the
/// same pooling done by the default pool of Microsoft.Extensions.ObjectPool (take, fill, invoke, clear, return).
/// </summary>
[MemoryDiagnoser]
public class EventFireBenchmarks
{
    private const int CallsPerInvoke = 32;

    private IEventModule m_Events = null!;
    private EventHandler<GameEventArgs>? m_Multicast;
    private readonly BenchEventArgs m_DelegateArgs = new();
    private readonly DefaultObjectPool<BenchEventArgs> m_PeerPool = new(new DefaultPooledObjectPolicy<BenchEventArgs>());
    private int m_Received;

    [Params(1, 10)]
    public int Subscribers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        FrameworkBench.Module<ReferencePoolModule>();
        FrameworkBench.Module<EventModule>();
        m_Events = Game.GetModule<IEventModule>()!;
        m_Multicast = null;
        for (var i = 0; i < Subscribers; i++)
        {
            // Distinct targets, so each registration is its own subscriber as in a game.
            var subscriber = new Subscriber(this);
            m_Events.Subscribe<BenchEventArgs>(subscriber.OnEvent);
            m_Multicast += subscriber.OnEvent;
        }

        m_Events.Fire(this, BenchEventArgs.Create(0));
        m_PeerPool.Return(m_PeerPool.Get());
    }

    // One call of one subscriber takes about a nanosecond, below what the harness can tell from an empty method, so
    // the row makes a run of calls and reports the time of one.
    [Benchmark(OperationsPerInvoke = CallsPerInvoke)]
    public void MulticastDelegate()
    {
        var multicast = m_Multicast!;
        for (var i = 0; i < CallsPerInvoke; i++)
        {
            multicast(this, m_DelegateArgs);
        }
    }

    [Benchmark(Baseline = true)]
    public void PooledMulticastDelegate()
    {
        var e = m_PeerPool.Get();
        e.Value = 1;
        m_Multicast!(this, e);
        e.Clear();
        m_PeerPool.Return(e);
    }

    [Benchmark]
    public void Fire() => m_Events.Fire(this, BenchEventArgs.Create(1));

    private sealed class Subscriber(EventFireBenchmarks owner)
    {
        public void OnEvent(object? sender, GameEventArgs e) => owner.m_Received += ((BenchEventArgs)e).Value;
    }

    public sealed class BenchEventArgs : GameEventArgs
    {
        public int Value { get; set; }

        public static BenchEventArgs Create(int value)
        {
            var e = Game.GetModule<IReferencePoolModule>()!.Acquire<BenchEventArgs>();
            e.Value = value;
            return e;
        }

        public override void Clear() => Value = 0;
    }
}
