/*
 * Measures a tween runner under a clock that moves only when the benchmark moves it, so results
 * don't depend on real time. Setup creates the runner and its targets and runs the
 * start-and-finish load a few times. StepRunning then times long tweens in mid-flight, while
 * StartAndFinish times whole short lives; both advance the clock by a sixtieth of a second and
 * then call the runner.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeToss.Engine.Tweening;

namespace TapeToss.Bench.Tweening;

/// <summary>Starting, stepping and finishing tweens in steady state: time per frame and bytes allocated.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private sealed class Clock : ITweenClock
    {
        public float GameTime { get; set; }

        public float RealTime { get; set; }
    }

    private sealed class Target
    {
        public float Value;
        public Vector3 Position;
        public Vector3 Scale = Vector3.One;
    }

    /// <summary>
    /// The accessors are static and take the target as an argument, so starting a tween creates no
    /// closure or delegate that would show up in the allocation figures.
    /// </summary>
    private static readonly Action<object, float> SetValue = static (o, v) => ((Target)o).Value = v;
    private static readonly Func<object, Vector3> GetPosition = static o => ((Target)o).Position;
    private static readonly Action<object, Vector3> SetPosition = static (o, v) => ((Target)o).Position = v;
    private static readonly Func<object, Vector3> GetScale = static o => ((Target)o).Scale;
    private static readonly Action<object, Vector3> SetScale = static (o, v) => ((Target)o).Scale = v;
    private static readonly Action Noop = static () => { };

    private readonly Clock clock = new();
    private TweenRunner runner = null!;
    private Target[] targets = [];

    /// <summary>Tweens running at once.</summary>
    [Params(100, 1000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runner = new TweenRunner(clock, Count * 2);
        targets = new Target[Count];
        for (var i = 0; i < Count; i++)
        {
            targets[i] = new Target();
        }

        // Warm the pool so the measured runs reuse slots.
        for (var i = 0; i < 3; i++)
        {
            StartAndFinish();
        }
    }

    /// <summary>Steps <see cref="Count"/> running tweens by one frame.</summary>
    [Benchmark]
    public void StepRunning()
    {
        // Starts tweens only when none are running. At 1000 seconds they last about 60,000 steps,
        // so nearly every call measures stepping alone.
        if (runner.RunningCount == 0)
        {
            for (var i = 0; i < targets.Length; i++)
            {
                runner.Vector3(targets[i], GetPosition, SetPosition, new Vector3(i, 1, 0), 1000f);
            }
        }

        // The clock must move before Advance, or the runner would see no time pass.
        clock.GameTime += 1f / 60f;
        runner.Advance();
    }

    /// <summary>Starts <see cref="Count"/> tweens (floats, moves, punches, sequences) and runs them to their end.</summary>
    [Benchmark]
    public void StartAndFinish()
    {
        // Clears whatever is still running, so every run starts from the same load.
        runner.KillAll();
        for (var i = 0; i < targets.Length; i++)
        {
            // Splits the targets evenly over four kinds by the low two bits: i = 6 gives 2, a
            // punch.
            switch (i & 3)
            {
                case 0:
                    runner.Float(targets[i], 0f, 1f, 0.1f, SetValue);
                    break;
                case 1:
                    runner.Vector3(targets[i], GetPosition, SetPosition, Vector3.One, 0.1f).SetEase(Ease.InOutCubic);
                    break;
                case 2:
                    runner.Punch(targets[i], GetScale, SetScale, new Vector3(0.5f), 0.1f, 1, 1f);
                    break;
                default:
                    runner.Sequence().Append(runner.Float(targets[i], 0f, 1f, 0.05f, SetValue)).AppendCallback(Noop);
                    break;
            }
        }

        // Eight frames make about 0.133 seconds, past the longest tween's 0.1, so everything ends
        // within the run despite rounding.
        for (var f = 0; f < 8; f++)
        {
            clock.GameTime += 1f / 60f;
            runner.Advance();
        }
    }
}
