namespace TapeToss.Engine.Haptics;

/// <summary>
/// The desktop stand-in for a vibration motor: each preset becomes a short pulse of a strength in [0, 1] that the
/// windowed host shows as a glow along the screen edges (<see cref="Strength"/>). It never touches the game's
/// cameras or objects. Success, Warning and Failure are double taps, like their phone patterns.
/// </summary>
public sealed class DesktopHaptics : IHapticsService
{
    private readonly Func<double> clock;
    private double started = double.NegativeInfinity;
    private Pattern current;

    /// <param name="clock">Real seconds (pulses are not slowed by the game's time scale).</param>
    public DesktopHaptics(Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    /// <summary>The last preset played, or <see cref="HapticType.None"/>.</summary>
    public HapticType LastPreset { get; private set; } = HapticType.None;

    /// <summary>The pulse's strength now, 0 when nothing pulses; what the host draws.</summary>
    public float Strength => StrengthAt(clock() - started);

    /// <summary>Starts the preset's pulse, unless the pulse already running is stronger at this moment.</summary>
    /// <param name="preset">The pattern; <see cref="HapticType.None"/> plays nothing.</param>
    /// <param name="fallbackToVibration">Ignored: the desktop stand-in shows every preset.</param>
    public void Play(HapticType preset, bool fallbackToVibration)
    {
        var p = PatternOf(preset);
        if (p.Peak <= 0f)
        {
            return;
        }
        // a weak tap arriving during a strong pulse does not cut the strong one short
        if (StrengthAt(clock() - started) > p.Peak)
        {
            return;
        }
        current = p;
        started = clock();
        LastPreset = preset;
    }

    /// <summary>Peak strength of a preset, 0 for <see cref="HapticType.None"/> and unknown values.</summary>
    public static float PeakOf(HapticType preset) => PatternOf(preset).Peak;

    private float StrengthAt(double t)
    {
        if (t < 0 || t > current.Duration * (current.Taps == 2 ? 2.2 : 1.0))
        {
            return 0f;
        }
        double tap = current.Taps == 2 && t > current.Duration * 1.2 ? t - current.Duration * 1.2 : t;
        if (tap > current.Duration)
        {
            return 0f;
        }
        // fast rise (10 % of the tap), smooth fall
        double u = tap / current.Duration;
        double env = u < 0.1 ? u / 0.1 : Math.Pow(1 - (u - 0.1) / 0.9, 2);
        float second = current.Taps == 2 && t > current.Duration * 1.2 ? current.SecondTap : 1f;
        return (float)(current.Peak * env * second);
    }

    private static Pattern PatternOf(HapticType preset) => preset switch
    {
        HapticType.Selection => new(0.25f, 0.06, 1, 1f),
        HapticType.Success => new(0.6f, 0.09, 2, 1f),
        HapticType.Warning => new(0.55f, 0.1, 2, 0.7f),
        HapticType.Failure => new(0.7f, 0.12, 2, 0.6f),
        HapticType.LightImpact => new(0.3f, 0.07, 1, 1f),
        HapticType.MediumImpact => new(0.5f, 0.08, 1, 1f),
        HapticType.HeavyImpact => new(0.8f, 0.1, 1, 1f),
        HapticType.RigidImpact => new(0.7f, 0.05, 1, 1f),
        HapticType.SoftImpact => new(0.35f, 0.12, 1, 1f),
        _ => default,
    };

    private readonly record struct Pattern(float Peak, double Duration, int Taps, float SecondTap);
}
