/*
 * Checks how meshes held by scene objects reach the graphics device and in which order they are
 * drawn. Each test gets its own world whose renderer writes to a FakeDevice, and that device
 * counts live buffers, buffers made, uploads, draws and shadows. The constructor adds a camera,
 * Shape builds a drawable object, and world.Step() runs the frame that brings the counts up to
 * date. Assertions on the device therefore come after a step. The last test uses the same world to
 * check the choice of main camera and its screen rays.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

public sealed class MeshHolderTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly FakeDevice device = new();

    public MeshHolderTests()
    {
        world.Runtime.Renderer = new SceneRenderer(device);
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -10);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Makes a new material for each object, so marking one transparent leaves the others opaque.
    /// The object and its material share the name, which is what the draw order test looks for in
    /// device.Draws.
    /// </summary>
    private static (MeshHolder Holder, MeshRenderer Renderer) Shape(string name, Mesh mesh)
    {
        var o = new SceneObject(name);
        MeshHolder h = o.AddComponent<MeshHolder>();
        h.SharedMesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Name = name };
        return (h, r);
    }

    /// <summary>
    /// Builds four vertices per row for rows + 1 rows, so Strip(10) has 44 vertices. The triangle
    /// count stays at one, which leaves the vertex count as the only size that differs between
    /// strips.
    /// </summary>
    private static Mesh Strip(int rows)
    {
        var m = new Mesh("TapeMesh") { Dynamic = true };
        var v = new Vector3[4 * (rows + 1)];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i % 4, i / 4, 0);
        m.SetVertices(v);
        m.SetTriangles([0, 1, 4]);
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void Replacements_that_fit_and_meshes_edited_in_place_reuse_the_holders_buffers()
    {
        (MeshHolder holder, _) = Shape("Strip", Strip(10));
        world.Step();
        Assert.Equal(1, device.LiveMeshBuffers);

        for (int i = 0; i < 1000; i++)
        {
            // The row count runs from 4 to 10, which is 20 to 44 vertices, so each replacement
            // fits the first buffers.
            holder.SharedMesh = Strip(4 + (i % 7));   // never larger than the first
            world.Step();
        }
        // The holder keeps the same mesh object here, so the edit itself has to cause the next
        // upload.
        holder.SharedMesh!.EditVertices()[0] = Vector3.One;
        world.Step();

        Assert.Equal(1, device.LiveMeshBuffers);
        Assert.Equal(1, device.BuffersMade);
        // One first upload, 1000 replacements and one edit in place make 1002.
        Assert.Equal(1002, device.Uploads);
    }

    [Fact]
    public void A_larger_mesh_replaces_the_buffers_and_a_gone_holder_frees_them_within_the_frame()
    {
        (MeshHolder holder, _) = Shape("Strip", Strip(2));
        world.Step();
        // Grows from 12 to 164 vertices, which can't fit. Two buffers made but one alive shows
        // that the old one was freed.
        holder.SharedMesh = Strip(40);
        world.Step();
        Assert.Equal(1, device.LiveMeshBuffers);
        Assert.Equal(2, device.BuffersMade);

        SceneObject.Destroy(holder.SceneObject);
        world.Step();
        Assert.Equal(0, device.LiveMeshBuffers);
    }

    [Fact]
    public void A_holder_without_a_mesh_keeps_no_buffers()
    {
        (MeshHolder holder, _) = Shape("Box", Primitives.Get(PrimitiveType.Cube));
        world.Step();
        holder.SharedMesh = null;
        world.Step();
        Assert.Equal(0, device.LiveMeshBuffers);
    }

    [Fact]
    public void Reading_the_mesh_gives_a_private_copy_and_leaves_the_shared_one_alone()
    {
        (MeshHolder a, _) = Shape("A", Primitives.Get(PrimitiveType.Cube));
        (MeshHolder b, _) = Shape("B", Primitives.Get(PrimitiveType.Cube));
        // Reading Mesh, unlike SharedMesh, gives this holder its own copy. A second read must
        // return that same copy, or edits made through the first would be lost.
        Mesh own = a.Mesh!;
        own.EditVertices()[0] = new Vector3(5, 5, 5);

        Assert.NotSame(Primitives.Get(PrimitiveType.Cube), own);
        Assert.Same(own, a.Mesh);
        Assert.Same(Primitives.Get(PrimitiveType.Cube), b.SharedMesh);
        Assert.NotEqual(new Vector3(5, 5, 5), Primitives.Get(PrimitiveType.Cube).Vertices[0]);
    }

    [Fact]
    public void Opaque_meshes_draw_first_then_transparent_ones_far_to_near_with_shadows_on_the_floor_below()
    {
        (_, MeshRenderer floor) = Shape("Floor", Primitives.Get(PrimitiveType.Plane));
        floor.castShadows = false;
        (_, MeshRenderer near) = Shape("NearGlass", Primitives.Get(PrimitiveType.Cube));
        near.SharedMaterial!.transparent = true;
        // Seen from the camera at z = -10, this cube is 8 units away along Z and the far one 13.
        // It is created first but must be drawn last, so creation order alone would fail the test.
        near.Transform.Position = new Vector3(0, 0.5f, -2);
        (_, MeshRenderer far) = Shape("FarGlass", Primitives.Get(PrimitiveType.Cube));
        far.SharedMaterial!.transparent = true;
        far.Transform.Position = new Vector3(0, 0.5f, 3);
        (_, MeshRenderer box) = Shape("Box", Primitives.Get(PrimitiveType.Cube));
        box.Transform.Position = new Vector3(2, 0.5f, 0);
        world.Step();

        Assert.Equal(["Floor", "Box", "FarGlass", "NearGlass"], device.Draws);
        Assert.Equal(3, device.Shadows);   // the three boxes on the floor; the floor casts none
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_its_rays_use_the_screen()
    {
        // No camera is tagged yet, so this is the untagged one from the constructor. It has to be
        // read before the tagged camera exists.
        Camera plain = Camera.Main!;
        var main = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        world.Step();
        Assert.Same(main, Camera.Main);

        // The middle of the screen must give a ray straight along the camera's +Z direction. The
        // camera stands at the origin, so a ray starting on the near plane has nearClip as its Z.
        Ray centre = main.ScreenPointToRay(new Vector2(world.Runtime.Screen.Width / 2f, world.Runtime.Screen.Height / 2f));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-4f);
        Assert.Equal(main.nearClip, centre.Origin.Z, 4);

        // The fallback to the untagged camera is expected at once, without a step in between.
        main.SceneObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
    }
}
