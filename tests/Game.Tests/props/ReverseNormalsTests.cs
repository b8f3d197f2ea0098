/*
 * Checks that ReverseNormals turns a mesh inside out by editing the shared mesh itself, so the
 * effect reaches each object using it and a second inversion undoes the first. Holder builds the
 * objects, and a world step lets the component act before the mesh is read. The last test goes
 * through real scene files, written by TempScenes, to show that an inverted built-in cube does not
 * leak into the next level.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Props;

namespace TapeToss.Game.Tests.Props;

public sealed class ReverseNormalsTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The mesh is assigned before ReverseNormals is added, so it is already there whenever that
    /// component acts.
    /// </summary>
    private static MeshHolder Holder(string name, Mesh mesh, bool reverse)
    {
        var o = new SceneObject(name);
        var h = o.AddComponent<MeshHolder>();
        h.SharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        if (reverse)
        {
            o.AddComponent<ReverseNormals>();
        }

        return h;
    }

    [Fact]
    public void One_inversion_negates_the_normals_and_swaps_the_first_two_indices_of_every_triangle_for_every_sharer()
    {
        var mesh = Primitives.Create(PrimitiveType.Cube);
        // The inversion happens in place, so the original values have to be copied out before the
        // step. Otherwise both sides of the comparison would read the same changed mesh.
        var normals = mesh.Normals.ToArray();
        var triangles = mesh.Triangles.ToArray();
        Holder("Inverted", mesh, reverse: true);
        var sharer = Holder("Sharer", mesh, reverse: false);
        world.Step();

        Assert.Equal(normals.Select(n => -n), sharer.SharedMesh!.Normals.ToArray());
        var now = sharer.SharedMesh.Triangles;
        // Each pass covers one triangle. A triangle (a, b, c) becomes (b, a, c), which reverses
        // its winding so that the visible side matches the negated normals.
        for (var k = 0; k < triangles.Length; k += 3)
        {
            Assert.Equal(triangles[k + 1], now[k]);
            Assert.Equal(triangles[k], now[k + 1]);
            Assert.Equal(triangles[k + 2], now[k + 2]);
        }
    }

    /// <summary>
    /// Negating twice and swapping the same two indices twice both give the starting values. This
    /// only works because both objects hold the same mesh instance and each inverts it once.
    /// </summary>
    [Fact]
    public void Two_objects_inverting_one_shared_mesh_restore_it()
    {
        var mesh = Primitives.Create(PrimitiveType.Sphere);
        var normals = mesh.Normals.ToArray();
        var triangles = mesh.Triangles.ToArray();
        Holder("A", mesh, reverse: true);
        Holder("B", mesh, reverse: true);
        world.Step();
        Assert.Equal(normals, mesh.Normals.ToArray());
        Assert.Equal(triangles, mesh.Triangles.ToArray());
    }

    [Fact]
    public void Every_sub_mesh_is_inverted_and_an_object_without_a_mesh_is_left_alone()
    {
        var mesh = new Mesh("Two parts");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, MathUtil.WorldUp, Vector3.UnitZ]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX]);
        mesh.SetTriangles([0, 1, 2], 0);
        // The second sub-mesh has two triangles: (1, 2, 3) becomes (2, 1, 3) and (0, 2, 3) becomes
        // (2, 0, 3). Vertex 3 belongs to both, yet its normal must be negated once in total, not
        // once per triangle, or it would end up unchanged.
        mesh.SetTriangles([1, 2, 3, 0, 2, 3], 1);
        Holder("Parts", mesh, reverse: true);
        // With no MeshHolder beside it, the component has nothing to invert, and the step must
        // still complete without an exception.
        new SceneObject("Nothing").AddComponent<ReverseNormals>();
        world.Step();
        Assert.Equal([1, 0, 2], mesh.GetTriangles(0).ToArray());
        Assert.Equal([2, 1, 3, 2, 0, 3], mesh.GetTriangles(1).ToArray());
        Assert.Equal(-Vector3.UnitX, mesh.Normals[3]);
    }

    // Built-in meshes are shared within the loaded scenes only, so the next level gets cubes of its own.
    [Fact]
    public void A_level_that_inverts_its_cubes_leaves_the_next_levels_cubes_as_they_are()
    {
        var content = new TempScenes(
            ("scenes/Inverting.json", """{ "objects": [ { "name": "Cube", "components": [ { "type": "MeshHolder", "fields": { "mesh": "Cube" } }, { "type": "ReverseNormals" } ] } ] }"""),
            ("scenes/Plain.json", """{ "objects": [ { "name": "Cube", "components": [ { "type": "MeshHolder", "fields": { "mesh": "Cube" } } ] } ] }"""));
        // Disposal runs in reverse order of declaration, so the world closes before the folder it
        // reads from is deleted.
        using var _ = content;
        using var w = new GameWorld(contentRoot: content.Root);
        // A newly created cube serves as the reference for both levels, independent of the
        // instance the scenes share.
        var pristine = Primitives.Create(PrimitiveType.Cube).Normals.ToArray();
        w.Runtime.Boot("scenes/Inverting.json");
        w.Step(2);
        var inverted = SceneManager.ActiveScene.RootObjects[0].GetComponent<MeshHolder>()!.SharedMesh!;
        Assert.Equal(pristine.Select(n => -n), inverted.Normals.ToArray());

        SceneManager.LoadScene("scenes/Plain.json");
        w.Step(2);
        var plain = SceneManager.ActiveScene.RootObjects[0].GetComponent<MeshHolder>()!.SharedMesh!;
        // The second level must hold a different mesh instance. Checking the normals alone would
        // also pass if the same mesh had been inverted back.
        Assert.NotSame(inverted, plain);
        Assert.Equal(pristine, plain.Normals.ToArray());
    }
}

/// <summary>A throw-away content folder with a few scenes.</summary>
internal sealed class TempScenes : IDisposable
{
    /// <summary>
    /// Paths are relative to the new root and may contain subfolders, which are created as needed.
    /// A build.json with an empty scene list is written first, so the tests name the scene to load
    /// themselves.
    /// </summary>
    public TempScenes(params (string Path, string Json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "tapetoss-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "build.json"), "{ \"scenes\": [] }");
        foreach (var (path, json) in files)
        {
            var full = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
    }

    public string Root { get; }

    /// <summary>
    /// An IOException, such as a file still in use or a folder already gone, is swallowed so that
    /// cleanup cannot fail a test that has passed. Other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
