using Engine;

namespace TestSupport;

/// <summary>An engine of a test's own, so that tests running side by side share no frame, clock, input or scene.</summary>
public static class TestEngine
{
    /// <summary>Creates an engine and makes it current for the calling test; disposing it destroys what the test made.</summary>
    public static EngineContext Enter()
    {
        var engine = new EngineContext();
        engine.Enter();
        EngineThread.Adopt(MainThread.Context);
        return engine;
    }
}
