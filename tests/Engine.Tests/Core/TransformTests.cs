/*
 * Checks the engine's rotation conventions and how transforms and components behave in a tree of
 * objects. The constructor boots a scene, so that objects made by the tests have an active scene
 * to belong to. Vectors are compared by distance, through Near. Rotations are compared by the
 * absolute dot product of their quaternions, because q and -q are the same rotation.
 */
using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld world = new();

    public TransformTests() => world.Runtime.Boot("scenes/Second.json");

    public void Dispose() => world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward without rotation is +Z. A quarter turn about Y takes it to +X, a half turn to -Z,
    /// and a negative X angle tips it upwards.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_the_forward_axis_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    [InlineData(0, 0, 45)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = MathUtil.Euler(new Vector3(x, y, z));
        // In a product of quaternions the right-hand factor acts first, so this one turns about Z,
        // then X, then Y.
        var manual = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, y * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(q, manual)) > 0.9999f);
        // The angles themselves are not compared, since different triples can describe one
        // rotation: 80, 200, 300 may come back as other numbers and still be right.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Look_rotation_maps_forward_and_keeps_up_as_close_as_possible()
    {
        // The up hint leans towards Z and is not square to the forward axis. Forward is met
        // exactly, and up keeps only its part at right angles to it, which is (0, 1, 0).
        var q = MathUtil.LookRotation(new Vector3(0, 0, -1), new Vector3(0, 1, 0.3f));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, q));
        Near(MathUtil.WorldUp, Vector3.Transform(MathUtil.WorldUp, q));
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_reparented()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees to (2, 0, 0) and
        // moved by (1, 2, 3), which gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(child.Transform.Position, parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        // The child inherits the parent scale of 2: one world unit forward is half a local unit.
        Near(new Vector3(0, 0, 0.5f), child.Transform.InverseTransformPoint(child.Transform.Position + child.Transform.Forward), 1e-3f);
        // Only the parent is moved below, yet the child's version must change, because its world
        // position does.
        var v = child.Transform.Version;
        parent.Transform.Position += MathUtil.WorldUp;
        Assert.NotEqual(v, child.Transform.Version);
        var world = child.Transform.Position;
        // With true the world pose is kept: the parent's scale of 2 passes into the child's own
        // LocalScale, and the child becomes a root of the active scene.
        child.Transform.SetParent(null, true);
        Near(world, child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Components_are_found_on_children_with_or_without_inactive_ones()
    {
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Recorder>();
        // The default search passes over inactive objects, so it finds nothing although the
        // component is there.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        var list = new List<Recorder>();
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Single(list);
        Assert.Equal("Root/Hidden", hidden.Path);
    }
}
