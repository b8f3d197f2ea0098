using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;

namespace TapeToss.Game.Props;

/// <summary>Switches, on request, the kinematic flag or the gravity of the rigid bodies of its active object tree.</summary>
/// <remarks>The bodies are collected at each call; those on inactive objects are not touched.</remarks>
public sealed class SetChildrenKinemacy : Behaviour
{
    private readonly List<RigidBody> bodies = [];

    /// <summary>True: the bodies are moved only by code and animation, not by physics.</summary>
    public void SetKinemacy(bool value)
    {
        Collect();
        foreach (var body in bodies)
        {
            body.IsKinematic = value;
        }
    }

    /// <summary>Sets whether gravity acts on the bodies.</summary>
    public void EnableGravity(bool value)
    {
        Collect();
        foreach (var body in bodies)
        {
            body.UseGravity = value;
        }
    }

    private void Collect()
    {
        bodies.Clear();
        RigidBody.Collect(SceneObject, bodies, includeInactive: false);
    }
}
