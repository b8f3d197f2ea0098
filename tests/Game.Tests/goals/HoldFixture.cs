using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Game.Props;
using TapeToss.Game.Tape;
using TapeToss.Game.Tests.Tape;

namespace TapeToss.Game.Tests.Goals;

/// <summary>
/// A static bank and, across a 0.7 gap, a driven prop with its top level with the bank's (y = 0.6), on the real solver: a
/// paddle 0.6 long turning back and forth about a vertical hinge at its far end, or a platform sliding back and forth
/// along the gap's length. Strips are the game's own, dropped at rest from where a test says.
/// </summary>
internal sealed class HoldFixture : IDisposable
{
    public const float Top = 0.6f;

    public HoldFixture(string kind, float maxForce = 5f, float breakForce = 0f, float mass = 1f, JointDrive drive = JointDrive.Motor)
    {
        Kind = kind;
        Scene = new TapeScene(sound: false, camera: false);
        Floor = Scene.Collider<BoxCollider>("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(6f, 1f, 6f));
        Bank = Scene.Collider<BoxCollider>("Bank", new Vector3(-0.65f, 0.3f, 0f), Quaternion.Identity, new Vector3(0.6f, 0.6f, 1.2f));

        var o = new SceneObject(kind == Paddle ? "Paddle" : "Platform");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0.65f, Top - 0.05f, 0f);
        o.Transform.LocalScale = new Vector3(0.6f, 0.1f, 0.4f);
        o.AddComponent<BoxCollider>();
        Body = o.AddComponent<RigidBody>();
        Body.Mass = mass;
        Joint = kind == Paddle ? o.AddComponent<HingeJoint>() : o.AddComponent<SliderJoint>();
        if (kind == Paddle)
        {
            Joint.anchor = new Vector3(0.5f, 0f, 0f);   // the far end, in the scaled box's local space
            Joint.axis = MathUtil.WorldUp;
            Joint.amplitude = 20f;
        }
        else
        {
            Joint.axis = Vector3.UnitZ;
            Joint.amplitude = 0.2f;
        }
        Joint.drive = drive;
        Joint.period = 2f;
        Joint.maxForce = maxForce;
        if (breakForce > 0f)
        {
            o.AddComponent<TapeGrip>().breakForce = breakForce;
        }
        o.SetActive(true);
        Scene.World.Step();
    }

    public const string Paddle = "paddle on a hinge";
    public const string Platform = "platform on a slider";

    public string Kind { get; }

    public TapeScene Scene { get; }

    public GameWorld World => Scene.World;

    public BoxCollider Floor { get; }

    public BoxCollider Bank { get; }

    public RigidBody Body { get; }

    public Joint Joint { get; }

    /// <summary>Lying flat, running along +x (across the gap).</summary>
    public static Quaternion Across => MathUtil.Euler(90f, 90f, 0f);

    /// <summary>Lying flat, running along +z.</summary>
    public static Quaternion Along => MathUtil.Euler(90f, 0f, 0f);

    /// <summary>A strip from the bank to the prop, 1.6 long: 0.45 of it over each.</summary>
    public TapeGameplay DropAcross(float height = 0.9f) => Drop(new Vector3(-0.8f, height, -0.05f), Across, rows: 16);

    /// <summary>A short strip on the prop alone, dropped just above where it is now (the paddle's end by its hinge).</summary>
    public TapeGameplay DropOnPropOnly()
    {
        var p = Body.Transform.Position;
        float x = Kind == Paddle ? 0.7f : p.X;
        return Drop(new Vector3(x, Top + 0.15f, p.Z - 0.1f), Along, rows: 2);
    }

    // Dropped with the thrown strips' particle mass, so the prop meets the tape the game throws.
    private TapeGameplay Drop(Vector3 position, Quaternion rotation, int rows)
    {
        var strip = Scene.DropStrip(position, rotation, rows);
        var core = Scene.Solver.Core;
        foreach (int i in strip.GetComponent<ClothActor>()!.SolverIndices)
        {
            core.InverseMasses[i] = 1f / Scene.Generator.particleMass;
        }
        return strip;
    }

    public void Dispose() => Scene.Dispose();
}
