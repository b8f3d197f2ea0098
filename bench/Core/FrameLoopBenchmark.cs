/*
 * Measures whole frames of a runtime that runs on a small content folder written to the temp
 * directory. Setup writes the files, boots the empty scene, fills it with spinning objects and
 * runs 120 frames before anything is timed. Both benchmarks go through Frame, which queues the
 * event and timer work and then advances the runtime, so they differ only in the template copying.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;

namespace TapeToss.Bench.Core;

/// <summary>
/// One frame of the core loop with 1,000 objects that each have a per-frame behaviour, plus per frame 100 event
/// raises and 10 delayed calls scheduled and run; the second benchmark also copies one template and destroys one
/// object per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private Runtime runtime = null!;
    private string contentDir = null!;
    private GameEvent raised = null!;
    private Action onRaise = null!;
    private Action onDelay = null!;
    private Template template = null!;
    /// <summary>
    /// Live copies, oldest first; it carries over from one benchmark call to the next.
    /// </summary>
    private readonly Queue<SceneObject> copies = new();
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        contentDir = Path.Combine(Path.GetTempPath(), "tapetoss-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(contentDir, "scenes"));
        Directory.CreateDirectory(Path.Combine(contentDir, "templates"));
        File.WriteAllText(Path.Combine(contentDir, "build.json"), """{ "scenes": ["scenes/Empty.json"] }""");
        File.WriteAllText(Path.Combine(contentDir, "scenes/Empty.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(contentDir, "templates/Thing.json"),
            """{ "root": { "name": "Thing", "components": [ { "type": "Spinner" } ], "children": [ { "name": "Part" } ] } }""");
        // The bench assembly is listed so that the template's "Spinner" type name can be resolved
        // to the class below.
        runtime = new Runtime(new RuntimeOptions { ContentRoot = contentDir, Seed = 1, ConsoleLog = false, Assemblies = [typeof(FrameLoopBenchmark).Assembly] });
        runtime.Boot("scenes/Empty.json");
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("O" + i).AddComponent<Spinner>();
        }
        raised = new GameEvent();
        // Both delegates are created once and kept, so Frame does not allocate a new one for each
        // delayed call.
        onRaise = () => counter++;
        onDelay = () => counter++;
        raised.AddListener(onRaise);
        template = Templates.Load("templates/Thing.json");
        for (var i = 0; i < 120; i++)
        {
            Frame(false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first, so its content folder is not deleted while it is still live.
        runtime.Dispose();
        Directory.Delete(contentDir, true);
    }

    private void Frame(bool copy)
    {
        for (var i = 0; i < 100; i++)
        {
            raised.Invoke();
        }
        for (var i = 0; i < 10; i++)
        {
            Scheduler.Delay(0f, onDelay);
        }
        if (copy)
        {
            copies.Enqueue(Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity));
            // The first ten copying frames only add; from the eleventh on, each adds one and
            // destroys the oldest, so the count stays at ten.
            if (copies.Count > 10)
            {
                SceneObject.Destroy(copies.Dequeue());
            }
        }
        // A fixed delta gives every frame the same simulated time, however long it really took.
        runtime.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => Frame(false);

    [Benchmark]
    public void FrameWithCopyAndDestroy() => Frame(true);

    /// <summary>Turns a little each frame.</summary>
    public sealed class Spinner : Behaviour
    {
        public float speed = 10f;

        /// <summary>
        /// Speed is in degrees per second: 10 with a delta of 1/60 s turns the object about 0.17
        /// degrees.
        /// </summary>
        protected internal override void OnUpdate() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, speed * Time.DeltaTime * MathUtil.Deg2Rad);
    }
}
