namespace TapeToss.Sdk.Tests;

/// <summary>Tests that touch process-wide state run one at a time.</summary>
[CollectionDefinition("Global", DisableParallelization = true)]
public sealed class GlobalCollection;
