using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Cloth;

public sealed partial class ColliderRegistry : IFrameSystem
{
    [ThreadStatic]
    private static ColliderRegistry? outsideRuntime;

    /// <summary>
    /// The registry of the current runtime (one per runtime, created on first use); outside any runtime, one per thread.
    /// </summary>
    public static ColliderRegistry Current =>
        Runtime.CurrentOrNull is { } runtime ? runtime.GetSystem<ColliderRegistry>() : outsideRuntime ??= new ColliderRegistry();

    /// <summary>Forgets the registry used outside runtimes (engine test reset).</summary>
    internal static void ResetCurrent() => outsideRuntime = null;
}
