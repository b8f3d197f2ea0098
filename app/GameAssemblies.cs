using System.Reflection;

namespace TapeToss.App;

/// <summary>The assemblies whose components and hooks content may name.</summary>
internal static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
    [
        typeof(TapeToss.Game.Flow.LevelManager).Assembly,
        typeof(Tolvan.SdkAssembly).Assembly,
        typeof(GameAssemblies).Assembly,
    ];
}
