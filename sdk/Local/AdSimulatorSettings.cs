using TapeToss.Engine.Content;

namespace Tolvan.Local;

/// <summary>
/// Behaviour of the local ad network: how long things take and how often they fail. Loaded from the resource
/// "AdSimulator"; a missing asset gives these defaults.
/// </summary>
public sealed class AdSimulatorSettings : DataAsset
{
    /// <summary>Resource name of the asset.</summary>
    public const string ResourceName = "AdSimulator";

    /// <summary>Seconds from <c>Init</c> to the network reporting itself initialised.</summary>
    public float initTime = 0.5f;
    /// <summary>Seconds an interstitial takes to load.</summary>
    public float interstitialLoadTime = 2f;
    /// <summary>Seconds a rewarded video takes to load.</summary>
    public float rewardedLoadTime = 3f;
    /// <summary>Seconds a banner takes to load.</summary>
    public float bannerLoadTime = 1f;
    /// <summary>Seconds before the network retries a load that found no advertisement.</summary>
    public float retryDelay = 5f;
    /// <summary>Share of loads that find an advertisement, 0 to 1.</summary>
    public float fillRate = 0.9f;
    /// <summary>Share of shows that fail although an advertisement was loaded, 0 to 1.</summary>
    public float showFailureRate = 0.05f;
    /// <summary>Seconds an interstitial counts down before it can be closed; headless runs close it then.</summary>
    public float interstitialLength = 5f;
    /// <summary>Seconds a rewarded video plays; the reward is granted only when it plays to the end.</summary>
    public float rewardedLength = 15f;
    /// <summary>Reward name reported with rewarded events.</summary>
    public string rewardName = "Reward";
    /// <summary>Reward amount reported with rewarded events.</summary>
    public int rewardAmount = 1;
    /// <summary>Seed of the network's own random numbers, so that a run repeats exactly.</summary>
    public int seed = 1;

    /// <inheritdoc/>
    protected override void Validate(IValidationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        Sanitized(message => report.Problem(message[..message.IndexOf(' ', StringComparison.Ordinal)], message));
    }

    /// <summary>Returns a copy with every value clamped into its range; names the fields it had to change.</summary>
    public AdSimulatorSettings Sanitized(Action<string>? problem = null)
    {
        var copy = (AdSimulatorSettings)MemberwiseClone();
        copy.initTime = NonNegative(initTime, nameof(initTime), problem);
        copy.interstitialLoadTime = NonNegative(interstitialLoadTime, nameof(interstitialLoadTime), problem);
        copy.rewardedLoadTime = NonNegative(rewardedLoadTime, nameof(rewardedLoadTime), problem);
        copy.bannerLoadTime = NonNegative(bannerLoadTime, nameof(bannerLoadTime), problem);
        copy.retryDelay = NonNegative(retryDelay, nameof(retryDelay), problem);
        copy.interstitialLength = NonNegative(interstitialLength, nameof(interstitialLength), problem);
        copy.rewardedLength = NonNegative(rewardedLength, nameof(rewardedLength), problem);
        copy.fillRate = Share(fillRate, nameof(fillRate), problem);
        copy.showFailureRate = Share(showFailureRate, nameof(showFailureRate), problem);
        copy.rewardName ??= "Reward";
        return copy;
    }

    private static float NonNegative(float v, string field, Action<string>? problem)
    {
        if (float.IsFinite(v) && v >= 0f)
        {
            return v;
        }
        problem?.Invoke($"{field} must be a number of seconds of at least 0 (was {v}); using 0");
        return 0f;
    }

    private static float Share(float v, string field, Action<string>? problem)
    {
        if (float.IsFinite(v) && v >= 0f && v <= 1f)
        {
            return v;
        }
        var clamped = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        problem?.Invoke($"{field} must lie between 0 and 1 (was {v}); using {clamped}");
        return clamped;
    }
}
