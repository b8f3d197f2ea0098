/*
 * Gives the physics tests a running world and short ways to fill it. An instance must exist before
 * the static helpers are used, because they create objects without naming a scene and rely on the
 * one its constructor booted. Tests then alternate between changing objects and calling Steps, and
 * Dispose ends the world before it resets the process state.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>A booted empty scene in a headless runtime, with helpers to make physics objects.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        // The World initialiser has already run here, so the reset falls between creating the
        // world and booting it.
        ProcessState.ResetForTests();
        World.Runtime.Boot("scenes/Physics.json");
    }

    public TestWorld World { get; } = new();

    public PhysicsSystem Physics => World.Runtime.GetSystem<PhysicsSystem>();

    public static SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        // The position is in world space even with a parent. Callers that want an offset from the
        // parent set LocalPosition afterwards.
        o.Transform.Position = position;
        return o;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool dynamic = false, float mass = 1)
    {
        var o = Object(name, position);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        if (dynamic)
        {
            o.AddComponent<RigidBody>().Mass = mass;
        }

        return box;
    }

    public static SphereCollider Ball(string name, Vector3 position, float radius, bool dynamic = true)
    {
        var o = Object(name, position);
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        if (dynamic)
        {
            o.AddComponent<RigidBody>();
        }

        return s;
    }

    /// <summary>
    /// Centre -0.5 with height 1 puts the top at y 0, so resting heights equal half a body's size.
    /// </summary>
    public static BoxCollider Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    /// <summary>Runs whole fixed steps: 0.02 s frames, so one fixed step per frame.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Runtime.Frame(0.02f);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        ProcessState.ResetForTests();
    }
}

/// <summary>Writes the trigger messages its object hears into <see cref="Heard"/>.</summary>
public sealed class TriggerLog : Behaviour
{
    [NotInContent] public List<string> Heard = [];

    protected internal override void OnTriggerEnter(Collider other) => Heard.Add("enter:" + other.SceneObject.Name);

    /// <summary>
    /// An exit can arrive for a collider that was destroyed, so the suffix records whether it still
    /// exists.
    /// </summary>
    protected internal override void OnTriggerExit(Collider other) =>
        Heard.Add("exit:" + other.SceneObject.Name + (other.Exists ? "" : "(gone)"));
}
