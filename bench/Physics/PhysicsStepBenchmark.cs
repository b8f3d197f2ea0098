using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Physics;

namespace TapeToss.Bench.Physics;

/// <summary>
/// One rigid-body fixed step of a level-sized scene: a floor, a mesh ramp, 24 dynamic boxes and balls (half of them
/// resting, half kept awake), a kinematic platform moved by its transform every step, and two trigger volumes with
/// bodies inside. Measures the time per step and the bytes allocated per step in steady state (target 0 B).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int StepsPerOp = 50;

    private Runtime runtime = null!;
    private PhysicsSystem physics = null!;
    private Transform platform = null!;
    private readonly List<RigidBody> awake = [];
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { ConsoleLog = false });
        runtime.MakeCurrent();
        physics = runtime.GetSystem<PhysicsSystem>();

        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), false);
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(-6, 0, 0);
        ramp.AddComponent<MeshCollider>().SetTriangles(
            [new(-2, 0, -2), new(2, 1.5f, -2), new(2, 1.5f, 2), new(-2, 0, 2)], [0, 2, 1, 0, 3, 2]);

        var plat = Box("Platform", new Vector3(6, 0.5f, 0), new Vector3(3, 0.2f, 3), false);
        plat.AddComponent<RigidBody>().IsKinematic = true;
        platform = plat.Transform;

        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3((i % 6) * 0.8f - 2, 0.3f + (i / 6) * 0.7f, (i % 4) * 0.1f);
            SceneObject o;
            if (i % 3 == 0)
            {
                o = new SceneObject("Ball" + i);
                o.Transform.Position = p;
                o.AddComponent<SphereCollider>().Radius = 0.25f;
                o.AddComponent<RigidBody>();
            }
            else
            {
                o = Box("Box" + i, p, new Vector3(0.5f), true);
            }

            if (i % 2 == 0)
            {
                awake.Add(o.GetComponent<RigidBody>()!);
            }
        }

        for (int i = 0; i < 2; i++)
        {
            var zone = Box("Zone" + i, new Vector3(i * 2 - 1, 1, 0), new Vector3(2, 2, 2), false);
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        }

        // Warm up: settle, grow every list, let the first contacts and trigger reports happen.
        for (int i = 0; i < 300; i++)
        {
            StepOnce();
        }
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, bool dynamic)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        if (dynamic)
        {
            o.AddComponent<RigidBody>();
        }

        return o;
    }

    private void StepOnce()
    {
        step++;
        platform.Position = new Vector3(6 + MathF.Sin(step * 0.05f), 0.5f, 0);
        if (step % 25 == 0)
        {
            for (int i = 0; i < awake.Count; i++)
            {
                awake[i].WakeUp();
                awake[i].ApplyImpulse(new Vector3(0, 0.5f, 0));
            }
        }

        physics.Step(0.02f);
        physics.DeliverTriggerEvents();
    }

    /// <summary>50 fixed steps per operation; divide by 50 for one step.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public void Step()
    {
        for (int i = 0; i < StepsPerOp; i++)
        {
            StepOnce();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
