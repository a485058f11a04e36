namespace Launcher.Tests;

/// <summary>Tests that touch process-wide state (the engine loop, the log, the active settings) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
