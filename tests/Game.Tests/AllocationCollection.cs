namespace TapeToss.Game.Tests;

/// <summary>
/// Test classes that count the bytes their thread allocates run alone, after the others: with other test classes
/// running beside them, stray bytes of the runtime's own (a few hundred, now and then) land on the measuring thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
