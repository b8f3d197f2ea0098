/*
 * Tests the mesh that an effect builds from its particles: one quad each, turned to the main
 * camera and ordered from far to near. The mesh hangs on a child object of the effect, so vertices
 * go through that child's matrix before they are compared with the camera. Stepping the world
 * builds the quads, while the allocation test calls Simulate and BuildQuads directly.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Particles;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Particles;

public sealed class ParticleQuadTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// With no rate and no speed, the particles are exactly those a test emits, and they stay where
    /// the sphere placed them.
    /// </summary>
    private static ParticleEffect Effect()
    {
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        e.playOnAwake = false;
        e.rate = 0f;
        e.startSpeed = 0f;
        e.startSize = 0.5f;
        e.shape = EmitterShape.Sphere;
        e.radius = 2f;
        e.lifetime = 10f;
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void Without_a_camera_nothing_is_built()
    {
        var e = Effect();
        e.Emit(5);
        world.Step(2);
        Assert.Null(e.QuadMesh);
        // The child that carries the mesh is not made either while there is no camera.
        Assert.Equal(0, e.Transform.ChildCount);
    }

    [Fact]
    public void Each_particle_becomes_a_quad_of_its_size_facing_the_camera_with_its_colour()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.SetPositionAndRotation(new Vector3(0, 3, -8), MathUtil.Euler(20, 15, 0));
        cam.AddComponent<Camera>();
        var e = Effect();
        e.startColor = new Color(1f, 0.5f, 0.25f, 0.8f);
        e.Emit(6);
        world.Step();
        var mesh = e.QuadMesh!;
        // Six particles give 6 × 4 = 24 vertices and 6 × 6 = 36 indices, two triangles per quad.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.IndexCount);
        var forward = cam.Transform.Forward;
        var toWorld = e.Transform.GetChild(0).LocalToWorld;
        var v = mesh.Vertices;
        for (var q = 0; q < 6; q++)
        {
            var a = Vector3.Transform(v[q * 4], toWorld);
            var b = Vector3.Transform(v[(q * 4) + 1], toWorld);
            var c = Vector3.Transform(v[(q * 4) + 2], toWorld);
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - b));
            // The absolute value lets the quad's normal point toward the camera or away from it,
            // so winding order is not tested here.
            Assert.True(MathF.Abs(Vector3.Dot(normal, forward)) > 0.9999f);
            Assert.Equal(0.5f, Vector3.Distance(a, b), 3);
            Assert.Equal(e.startColor, mesh.Colors[q * 4]);
        }

        // Far to near: the first quad is the farthest from the camera.
        var eye = cam.Transform.Position;
        var all = v.ToArray();
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre of the quad.
        float Dist(int q) => Vector3.Distance(eye, Vector3.Transform((all[q * 4] + all[(q * 4) + 2]) * 0.5f, toWorld));
        for (var q = 1; q < 6; q++)
        {
            Assert.True(Dist(q - 1) >= Dist(q) - 1e-4f);
        }
    }

    [Fact]
    public void Rebuilding_the_quads_every_frame_allocates_nothing_once_warm()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var e = Effect();
        e.rate = 120f;
        e.lifetime = 0.5f;
        e.Play();
        // With 120 per second living half a second, about 60 particles are alive from then on, or
        // some 240 vertices, well above the 100 asked for at the end.
        world.Advance(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Called directly so that the measurement covers just these two and not the rest of a
            // world frame.
            e.Simulate(1f / 60f);
            e.BuildQuads();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(e.QuadMesh!.VertexCount > 100);
    }
}
