namespace Tolvan.Local;

/// <summary>The full-screen advertisement the local ad network is showing, as the overlay draws it.</summary>
public sealed class ShowingAd
{
    internal ShowingAd(SimulatedAdFormat format, string? placementName, double startTime, float length)
    {
        Format = format;
        PlacementName = placementName;
        StartTime = startTime;
        Length = length;
    }

    /// <summary>Interstitial or rewarded video.</summary>
    public SimulatedAdFormat Format { get; }

    /// <summary>The placement it was shown for.</summary>
    public string? PlacementName { get; }

    /// <summary>Real time at which it opened.</summary>
    public double StartTime { get; }

    /// <summary>Its length in seconds: the countdown of an interstitial, the play time of a rewarded video.</summary>
    public float Length { get; }

    /// <summary>Whether a rewarded video played to its end (the reward is granted).</summary>
    public bool WatchedToEnd { get; internal set; }

    /// <summary>Seconds shown so far, at most <see cref="Length"/>.</summary>
    public float Elapsed(double now) => (float)Math.Clamp(now - StartTime, 0d, Length);

    /// <summary>Seconds left, at least 0.</summary>
    public float Remaining(double now) => Length - Elapsed(now);

    /// <summary>Share of the length shown so far, 0 to 1.</summary>
    public float Progress(double now) => Length <= 0f ? 1f : Elapsed(now) / Length;

    /// <summary>Whether the close button is offered: always on a rewarded video (closing early forfeits the reward),
    /// on an interstitial once its countdown has run out.</summary>
    public bool CanClose(double now) => Format == SimulatedAdFormat.RewardedVideo || Remaining(now) <= 0f;
}
