using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;

namespace TapeToss.Game.Props;

/// <summary>Multiplies, once at creation, the mass of every rigid body of its object tree, inactive ones included.</summary>
public sealed class RagdollWeightMultiplier : Behaviour
{
    /// <summary>Factor applied to each mass.</summary>
    public float multiplier = 1f;

    protected override void OnCreate()
    {
        var bodies = new List<RigidBody>();
        RigidBody.Collect(SceneObject, bodies, includeInactive: true);
        foreach (var body in bodies)
        {
            body.Mass *= multiplier;
        }
    }
}
