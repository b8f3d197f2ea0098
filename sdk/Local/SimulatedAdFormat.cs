namespace Tolvan.Local;

/// <summary>Full-screen formats of the local ad network.</summary>
public enum SimulatedAdFormat
{
    /// <summary>An interstitial: a countdown, then a close button.</summary>
    Interstitial,
    /// <summary>A rewarded video: progress, the reward only when watched to the end.</summary>
    RewardedVideo,
}
