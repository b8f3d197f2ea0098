using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;

namespace TapeToss.Game.Props;

/// <summary>Caps the linear and angular speed of the rigid bodies of its object tree every physics step.</summary>
/// <remarks>The bodies are collected once, when the component is created, from the active part of the tree; bodies added
/// later or inactive then are never capped. Directions never change and slower bodies are left as they are.</remarks>
public sealed class MaxVelocitySetter : Behaviour
{
    /// <summary>Largest speed, world units per second.</summary>
    public float maxMovementVelocity = 10f;

    /// <summary>Largest angular speed, radians per second.</summary>
    public float maxAngularVelocity = 10f;

    private RigidBody[] childRigidbodies = [];

    protected override void OnCreate()
    {
        var found = new List<RigidBody>();
        RigidBody.Collect(SceneObject, found, includeInactive: false);
        childRigidbodies = [.. found];
    }

    protected override void OnFixedUpdate()
    {
        foreach (var body in childRigidbodies)
        {
            body.Velocity = Clamp(body.Velocity, maxMovementVelocity);
            body.AngularVelocity = Clamp(body.AngularVelocity, maxAngularVelocity);
        }
    }

    private static Vector3 Clamp(Vector3 v, float limit)
    {
        var length = v.Length();
        if (!(length > 0f))
        {
            return v;
        }

        var speed = MathF.Min(limit, length);
        return v / length * speed;
    }
}
