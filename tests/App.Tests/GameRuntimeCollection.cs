namespace TapeToss.App.Tests;

/// <summary>
/// Tests that run the game's own components in this process: the managers register process-wide (one level sequence,
/// one flow), so these tests run alone, each from a clean process state.
/// </summary>
[CollectionDefinition("Game runtime", DisableParallelization = true)]
public sealed class GameRuntimeCollection;
