using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Timing;

/// <summary>The clocks of the current runtime, as seen from the frame being run.</summary>
public static class Time
{
    /// <summary>The length of one fixed step in seconds of game time; physics and cloth step only inside it.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static TimeState State => Runtime.Current.TimeState;

    /// <summary>Seconds since the application started, unaffected by <see cref="TimeScale"/>.</summary>
    public static float RealTime => (float)State.RealTime;

    /// <summary>Real time in double precision.</summary>
    public static double RealTimeAsDouble => State.RealTime;

    /// <summary>The scaled game clock.</summary>
    public static float GameTime => (float)State.GameTime;

    /// <summary>Game time in double precision.</summary>
    public static double GameTimeAsDouble => State.GameTime;

    /// <summary>Scaled seconds since the previous frame; <see cref="FixedDeltaTime"/> inside a fixed step.</summary>
    public static float DeltaTime => State.InFixedStep ? FixedDeltaTime : State.DeltaTime;

    /// <summary>Real seconds since the previous frame.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>How fast game time runs against real time (1 normal, 0 paused).</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The number of frames started so far.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>True while fixed-step calls run.</summary>
    public static bool InFixedStep => State.InFixedStep;
}

/// <summary>The mutable clock state of one runtime.</summary>
internal sealed class TimeState
{
    public double RealTime;
    public double GameTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public bool InFixedStep;
    public double FixedAccumulator;

    /// <summary>Advances the clocks by one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }
        // A long stall (a debugger, a dragged window) must not make the game jump by seconds.
        var capped = Math.Min(realDelta, 0.1f);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = capped * TimeScale;
        GameTime += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}
