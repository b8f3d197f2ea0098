using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TapeToss.Engine.Physics;

/// <summary>
/// A convex collision shape placed in its body's frame, remembering which collider it belongs to. Every convex
/// shape we hand to Jitter2 is one of these, so a query hit names its collider without a lookup table.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, in JVector translation, in JMatrix rotation, object? owner)
        : base(shape, translation, rotation)
    {
        Owner = owner;
        FrameTranslation = translation;
    }

    /// <summary>Where the shape sits in its body's object frame; <see cref="TransformedShape.Translation"/> is this minus the centre of mass.</summary>
    public JVector FrameTranslation { get; }

    /// <summary>The collider component (any object in tests).</summary>
    public object? Owner { get; set; }

    /// <summary>The collider a broad-phase proxy belongs to, or null for a proxy that is not ours.</summary>
    public static object? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        TriangleShape { Mesh: ColliderMesh m } => m.Owner,
        _ => null,
    };
}

/// <summary>A triangle mesh that remembers its collider, for the same reason as <see cref="ColliderShape"/>.</summary>
internal sealed class ColliderMesh(ReadOnlySpan<JVector> vertices, ReadOnlySpan<int> indices, object? owner)
    : TriangleMesh(vertices, indices, ignoreDegenerated: true)
{
    public object? Owner { get; set; } = owner;
}
