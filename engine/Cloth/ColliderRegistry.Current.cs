using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Cloth;

public sealed partial class ColliderRegistry : IFrameSystem
{
    private static readonly AsyncLocal<ColliderRegistry?> outsideRuntime = new();

    /// <summary>
    /// The registry of the current runtime (one per runtime, created on first use); outside any runtime, one per flow
    /// of execution.
    /// </summary>
    public static ColliderRegistry Current =>
        Runtime.CurrentOrNull is { } runtime ? runtime.GetSystem<ColliderRegistry>() : outsideRuntime.Value ??= new ColliderRegistry();

    /// <summary>Forgets the registry used outside runtimes (engine test reset).</summary>
    internal static void ResetCurrent() => outsideRuntime.Value = null;
}
