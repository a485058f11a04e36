using Engine;
using Framework.Kernel;
using TestSupport;

namespace Framework.Tests;

/// <summary>Every test that touches the engine loop or a class-level registry runs in this one collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "Framework";
}

/// <summary>Starts each test from an empty engine, kernel, reference pool, event bus, pool list and type cache, logging to memory.</summary>
[Collection(FrameworkCollection.Name)]
public abstract class FrameworkTestBase : IDisposable
{
    protected FrameworkTestBase()
    {
        ResetAll();
        Log.SetSinks(LogSink);
    }

    protected MemoryLogSink LogSink { get; } = new();

    public virtual void Dispose()
    {
        ResetAll();
        Log.SetSinks(new ConsoleLogSink());
        GC.SuppressFinalize(this);
    }

    private static void ResetAll()
    {
        FrameworkState.Reset();
        Utility.Assembly.Reset();
        Log.Enabled = true;
        Log.FilterLevel = LogType.Exception;
    }

    /// <summary>Creates a module on its own scene object; its Awake registers it.</summary>
    protected static T CreateModule<T>(string? name = null) where T : FrameworkModule, new() => FrameworkState.CreateModule<T>(name);
}
