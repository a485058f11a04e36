using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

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

/// <summary>
/// One frame with 1,000 enabled idle components beside a plain loop of 1,000 virtual calls: in the process's engine,
/// as the shell runs, and in an engine the calling flow entered, as a test runs.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Count = 1_000;

    private readonly Ticker[] m_Tickers = new Ticker[Count];

    [Params(false, true)]
    public bool Entered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Entered)
        {
            TestEngine.Enter();
        }

        Log.SetSinks();
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("Idle " + i).AddComponent<IdleBehaviour>();
            m_Tickers[i] = new IdleTicker();
        }

        // Start runs once; measured frames are steady-state ones.
        EngineLoop.Step(1f / 60);
        if (EngineLoop.ComponentCount != Count || (EngineContext.Current == EngineContext.Process) == Entered)
        {
            throw new InvalidOperationException("The benchmark's components are not in the engine it runs in.");
        }
    }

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
