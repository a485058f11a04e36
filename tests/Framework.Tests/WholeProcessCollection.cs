namespace Framework.Tests;

/// <summary>Tests that measure the whole process (its heap, its open sockets) run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}
