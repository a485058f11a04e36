using TestSupport;

namespace Engine.Tests;

/// <summary>Every test here drives the one engine loop of the process, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

/// <summary>Base of engine tests: a fresh engine and a log captured in memory for each test.</summary>
[Collection("Engine")]
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Context = TestEngine.Enter();
        Log.SetSinks(LogSink);
    }

    protected EngineContext Context { get; }

    protected MemoryLogSink LogSink { get; } = new();

    public virtual void Dispose()
    {
        Context.Dispose();
        GC.SuppressFinalize(this);
    }
}
