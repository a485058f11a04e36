namespace Platform.Tests;

/// <summary>Tests that touch process-wide state (the engine loop, the log sinks, class-level registries) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
