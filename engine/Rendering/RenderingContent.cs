using System.Text.Json;
using TapeToss.Engine.Content;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// How drawing assets are read from content: meshes by primitive name ("Cube", "primitives/Sphere") and
/// textures from PNG files. Materials are data assets of type "Material". Registered once, the first time a drawing
/// component or material is made (the UI adds fonts the same way).
/// </summary>
public static class RenderingContent
{
    private static int registered;

    /// <summary>Registers the loaders (idempotent).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        ContentDatabase.RegisterValueConverter<Mesh>(ReadMesh);
        ContentDatabase.RegisterAssetLoader<Texture>((path, bytes) => PngDecoder.Decode(bytes, path));
    }

    private static Mesh ReadMesh(JsonElement value, ContentContext context)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string name = value.GetString()!;
            string bare = name.StartsWith("primitives/", StringComparison.OrdinalIgnoreCase) ? name["primitives/".Length..] : name;
            if (Primitives.TryParse(bare, out PrimitiveType type))
            {
                return SceneMeshes.Get(type);
            }
        }
        throw new FormatException($"'{value}' is not a mesh: use a primitive name (Cube, Sphere, Cylinder, Capsule, Plane, Quad)");
    }
}
