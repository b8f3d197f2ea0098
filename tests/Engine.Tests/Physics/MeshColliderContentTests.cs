/*
 * Checks that a mesh collider gets its triangles either from its own content field or from a mesh
 * holder on the same object. The constructor writes a temporary scene with one floor of each sort
 * and a ball above each; the test boots it and sees where the balls come to rest. The world is
 * disposed at the end of the test method, before Dispose removes its content.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Physics;

public sealed class MeshColliderContentTests : IDisposable
{
    private readonly TempContent content = new();

    public MeshColliderContentTests()
    {
        // A floor that got no triangles would let its ball fall through. Only X and Z are scaled,
        // so the cube keeps its top at 0.5.
        content.Write("scenes/Floors.json", """
        { "objects": [
          { "name": "FromHolder", "position": [0, 0, 0], "scale": [4, 1, 4],
            "components": [ { "type": "MeshHolder", "fields": { "mesh": "Plane" } }, { "type": "MeshCollider" } ] },
          { "name": "FromField", "position": [10, 0, 0], "scale": [4, 1, 4],
            "components": [ { "type": "MeshCollider", "fields": { "mesh": "Cube" } } ] },
          { "name": "BallA", "position": [0, 2, 0], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.25 } }, { "type": "RigidBody" } ] },
          { "name": "BallB", "position": [10, 2, 0], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.25 } }, { "type": "RigidBody" } ] }
        ] }
        """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_mesh_collider_takes_its_triangles_from_content_or_from_the_mesh_holder_beside_it()
    {
        using var world = new TestWorld(content.Root);
        world.Runtime.Boot("scenes/Floors.json");
        world.Advance(2f);
        var a = SceneManager.ActiveScene.Find("BallA")!.Transform.Position;
        var b = SceneManager.ActiveScene.Find("BallB")!.Transform.Position;
        // A plane at y 0 and a cube whose top is at y 0.5, each with a ball of radius 0.25 resting on it.
        Assert.InRange(a.Y, 0.2f, 0.3f);
        Assert.InRange(b.Y, 0.7f, 0.8f);
        // Matching the built-in cube's vertex count shows that the field's name was resolved to
        // that mesh.
        Assert.Equal(Primitives.Get(PrimitiveType.Cube).VertexCount, SceneManager.ActiveScene.Find("FromField")!.GetComponent<MeshCollider>()!.Vertices.Length);
        // The ball must also stay near x 0 and z 0, so it may not roll or be pushed sideways.
        Assert.True(Vector3.Distance(new Vector3(0, a.Y, 0), a) < 0.05f);
    }
}
