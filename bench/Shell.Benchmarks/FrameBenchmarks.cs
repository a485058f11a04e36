using BenchmarkDotNet.Attributes;
using Engine;

namespace Shell.Benchmarks;

/// <summary>A behaviour with nothing to do: what the frame loop itself costs per component.</summary>
public sealed class IdleBehaviour : Component
{
    protected override void Update()
    {
    }
}

/// <summary>The floor to compare against: one virtual call per object, nothing else.</summary>
public abstract class Ticker
{
    public abstract void Tick();
}

public sealed class IdleTicker : Ticker
{
    public override void Tick()
    {
    }
}

/// <summary>One frame with 1,000 enabled idle components beside a plain loop of 1,000 virtual calls.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Count = 1_000;

    private readonly Ticker[] m_Tickers = new Ticker[Count];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.SetSinks();
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("Idle " + i).AddComponent<IdleBehaviour>();
            m_Tickers[i] = new IdleTicker();
        }

        // Start runs once; measured frames are steady-state ones.
        EngineLoop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public void VirtualCalls()
    {
        var tickers = m_Tickers;
        for (var i = 0; i < tickers.Length; i++)
        {
            tickers[i].Tick();
        }
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step(1f / 60);
}
