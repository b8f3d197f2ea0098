using TapeToss.Engine.Tweening;

namespace TapeToss.Engine.Tests.Tweening;

/// <summary>A virtual clock for driving a bare <see cref="TweenRunner"/> frame by frame.</summary>
internal sealed class TestClock : ITweenClock
{
    private double game;
    private double real;

    public float GameTime => (float)game;

    public float RealTime => (float)real;

    public float TimeScale { get; set; } = 1f;

    public void Tick(double realSeconds)
    {
        real += realSeconds;
        game += realSeconds * TimeScale;
    }
}

/// <summary>A runner on a virtual clock, stepped like the frame loop does.</summary>
internal sealed class TweenWorld
{
    public TestClock Clock { get; } = new();

    public TweenRunner Runner { get; }

    public TweenWorld(int capacity = 64) => Runner = new TweenRunner(Clock, capacity);

    /// <summary>One frame: the clocks move on, then the runner steps.</summary>
    public void Frame(double dt = 1.0 / 60.0)
    {
        Clock.Tick(dt);
        Runner.Advance();
    }

    /// <summary>Frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds, double dt = 1.0 / 60.0)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            Frame(dt);
        }
    }
}

/// <summary>A thing tweens can act on, with a switch standing in for destruction.</summary>
internal sealed class Box : TapeToss.Engine.Core.ILifetime
{
    public float Value;
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Scale = System.Numerics.Vector3.One;
    public System.Numerics.Quaternion Rotation = System.Numerics.Quaternion.Identity;
    public int Writes;

    public bool Exists { get; set; } = true;

    public static readonly Action<object, float> SetValue = static (o, v) => { var b = (Box)o; b.Value = v; b.Writes++; };
    public static readonly Func<object, System.Numerics.Vector3> GetPosition = static o => ((Box)o).Position;
    public static readonly Action<object, System.Numerics.Vector3> SetPosition = static (o, v) => { var b = (Box)o; b.Position = v; b.Writes++; };
    public static readonly Func<object, System.Numerics.Vector3> GetScale = static o => ((Box)o).Scale;
    public static readonly Action<object, System.Numerics.Vector3> SetScale = static (o, v) => ((Box)o).Scale = v;
    public static readonly Func<object, System.Numerics.Quaternion> GetRotation = static o => ((Box)o).Rotation;
    public static readonly Action<object, System.Numerics.Quaternion> SetRotation = static (o, v) => ((Box)o).Rotation = v;
}
