using Engine;
using Framework.Kernel;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// Starts each test in an engine of its own, empty of scene objects and modules, logging to memory; so test classes run
/// side by side.
/// </summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected FrameworkTestBase() => Context = StartEngine();

    protected EngineContext Context { get; private set; }

    protected MemoryLogSink LogSink { get; } = new();

    public virtual void Dispose()
    {
        Context.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives the engine back and starts another, as the next run of the shell would.</summary>
    protected void RestartEngine()
    {
        Context.Dispose();
        Context = StartEngine();
    }

    /// <summary>Creates a module on its own scene object; its Awake registers it.</summary>
    protected static T CreateModule<T>(string? name = null) where T : FrameworkModule, new() => FrameworkModules.Create<T>(name);

    private EngineContext StartEngine()
    {
        var context = TestEngine.Enter();
        Log.SetSinks(LogSink);
        return context;
    }
}
