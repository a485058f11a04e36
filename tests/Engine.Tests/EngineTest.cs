using TestSupport;

namespace Engine.Tests;

/// <summary>
/// Base of engine tests: a fresh engine and a log captured in memory for each test, so that test classes run side by
/// side, each in a collection of its own.
/// </summary>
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
