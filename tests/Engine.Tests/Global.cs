namespace TapeToss.Engine.Tests;

/// <summary>
/// Tests that need the process to themselves run one at a time, after the others: those whose count of allocated bytes
/// showed stray kilobytes with other tests running beside them.
/// </summary>
[CollectionDefinition("Global", DisableParallelization = true)]
public sealed class GlobalCollection;
