/*
 * Shared helpers that put bodies and triggers into a PhysicsWorld, advance it and read its trigger
 * events as text. The owner given to Body or Trigger travels with the shapes and is what events
 * and queries later hand back, so tests pass plain strings. Steps uses a fixed 0.02 s step, so 50
 * steps make one second.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RigidBody = Jitter2.Dynamics.RigidBody;
using TapeToss.Engine.Physics;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Builds bodies straight in a <see cref="PhysicsWorld"/>, without scene objects.</summary>
internal static class WorldFixture
{
    public static RigidBody Body(PhysicsWorld w, in ColliderGeometry g, Vector3 position, MotionType motion, object owner)
    {
        var body = w.World.CreateRigidBody();
        var shapes = new List<RigidBodyShape>();
        ShapeBuilder.Build(g, Vector3.Zero, Quaternion.Identity, owner, shapes);
        // Only dynamic bodies get mass and inertia worked out from their shapes; for the others
        // the body's existing values are kept.
        body.AddShapes(shapes, motion == MotionType.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        body.Position = position;
        body.MotionType = motion;
        return body;
    }

    /// <summary>
    /// Half height 0.5 centred at y -0.5 puts the top face exactly at y 0.
    /// </summary>
    public static RigidBody Ground(PhysicsWorld w, object owner) =>
        Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(10, 0.5f, 10)), new Vector3(0, -0.5f, 0), MotionType.Static, owner);

    public static TriggerVolume Trigger(PhysicsWorld w, in ColliderGeometry g, Vector3 position, object owner)
    {
        var t = new TriggerVolume(owner) { Shape = ShapeBuilder.TriggerShape(g, owner), Position = position };
        w.Triggers.Add(t);
        return t;
    }

    public static void Steps(PhysicsWorld w, int n)
    {
        for (int i = 0; i < n; i++)
        {
            w.Step(0.02f);
        }
    }

    /// <summary>Events as "enter:owner"/"exit:owner" strings, then cleared.</summary>
    public static List<string> TakeEvents(PhysicsWorld w)
    {
        var list = new List<string>();
        foreach (var e in w.Triggers.Events)
        {
            list.Add((e.Entered ? "enter:" : "exit:") + e.Other);
        }

        // Clearing here makes a second call without a step between return an empty list.
        w.Triggers.ClearEvents();
        return list;
    }
}
