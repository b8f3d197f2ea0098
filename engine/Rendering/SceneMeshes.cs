using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Built-in meshes named in content are shared within the loaded scenes, not across the whole process: every scene
/// load starts a fresh set, so a level that edits its cubes in place (turning them inside out, say) leaves the next
/// level's cubes as they were. Objects copied later from templates take the set of the scenes loaded then.
/// </summary>
public static class SceneMeshes
{
    /// <summary>The built-in mesh of this kind for the scenes loaded now (the process-wide one without a runtime).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        var runtime = Runtime.CurrentOrNull;
        return runtime is null ? Primitives.Get(type) : runtime.GetSystem<Cache>().Get(runtime, type);
    }

    /// <summary>The per-runtime set, renewed when the scene generation changes.</summary>
    internal sealed class Cache : IFrameSystem
    {
        private readonly Mesh?[] meshes = new Mesh?[Enum.GetValues<PrimitiveType>().Length];
        private int generation = -1;

        public Mesh Get(Runtime runtime, PrimitiveType type)
        {
            var current = runtime.Scenes.Generation;
            if (current != generation)
            {
                Array.Clear(meshes);
                generation = current;
            }
            ref var slot = ref meshes[(int)type];
            if (slot is null)
            {
                slot = Primitives.Create(type);
                slot.ScenePrimitive = type;
            }
            return slot;
        }
    }
}

public sealed partial class Mesh
{
    /// <summary>Set on built-in meshes handed out for the loaded scenes; copies of a mesh never carry it.</summary>
    internal PrimitiveType? ScenePrimitive { get; set; }

    object ISceneScopedAsset.ForCurrentScenes() => ScenePrimitive is { } type ? SceneMeshes.Get(type) : this;
}
