using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Hinges and slides to the world, free, limited, and driven by a motor or a spring.</summary>
[Collection("Global")]
public sealed class JointTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    // A plank 0.8 long hanging from a hinge at its top, turning about z.
    private static HingeJoint Swing(Action<HingeJoint>? setup = null, float mass = 1f)
    {
        var o = Object("Swing", new Vector3(0f, 1f, 0f));
        o.SetActive(false);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 0.3f);
        o.AddComponent<RigidBody>().Mass = mass;
        var j = o.AddComponent<HingeJoint>();
        j.anchor = new Vector3(0f, 0.4f, 0f);
        j.axis = Vector3.UnitZ;
        setup?.Invoke(j);
        o.SetActive(true);
        return j;
    }

    private static SliderJoint Platform(Action<SliderJoint>? setup = null)
    {
        var o = Object("Platform", new Vector3(3f, 1f, 0f));
        o.SetActive(false);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.1f, 0.4f);
        o.AddComponent<RigidBody>().Mass = 1f;
        var j = o.AddComponent<SliderJoint>();
        j.axis = Vector3.UnitX;
        setup?.Invoke(j);
        o.SetActive(true);
        return j;
    }

    [Fact]
    public void Probe()
    {
        var j = Swing(s => { s.drive = JointDrive.Motor; s.amplitude = 30f; s.period = 2f; s.maxForce = 20f; });
        for (int i = 0; i < 20; i++)
        {
            scene.Steps(10);
            Console.WriteLine($"t={(i + 1) * 0.2f:F1} pos={j.Position:F2} target={j.MotorTarget((i + 1) * 0.2f):F2} speed={j.Speed:F1} at={j.Transform.Position}");
        }
        var p = Platform(s => { s.drive = JointDrive.Motor; s.amplitude = 0.5f; s.period = 2f; s.maxForce = 50f; });
        for (int i = 0; i < 10; i++)
        {
            scene.Steps(10);
            Console.WriteLine($"slider pos={p.Position:F2} target={p.MotorTarget((i + 1) * 0.2f):F2} at={p.Transform.Position}");
        }
    }
}
