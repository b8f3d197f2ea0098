namespace TapeToss.Engine.Cloth;

public sealed partial class ColliderRegistry
{
    [ThreadStatic]
    private static ColliderRegistry? current;

    /// <summary>The registry of the current runtime, created on first use.</summary>
    public static ColliderRegistry Current => current ??= new ColliderRegistry();

    /// <summary>Forgets the current registry (engine test reset).</summary>
    internal static void ResetCurrent() => current = null;
}
