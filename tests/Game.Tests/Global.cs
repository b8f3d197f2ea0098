namespace TapeToss.Game.Tests;

/// <summary>Tests that touch process-wide state (singletons, static slots) run one at a time.</summary>
[CollectionDefinition("Global", DisableParallelization = true)]
public sealed class GlobalCollection;
